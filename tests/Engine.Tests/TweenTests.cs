/*
 * Checks tween timing, callbacks, named events and easing curves on a headless host. Two kinds of
 * time matter: AdvanceReal moves real time whatever the time scale, and tweens played from
 * TweenEvents follow it, while a MoveTo stands still at scale zero. Tests start a tween, advance
 * the host by its duration and then compare the end state exactly.
 */
using System.Numerics;
using CreaseRush.Engine;
using Xunit;

namespace CreaseRush.Engine.Tests;

public sealed class TweenTests
{
    [Fact]
    public void A_panel_tween_completes_and_calls_back_while_the_time_scale_is_zero()
    {
        var host = TestScenes.HostWith("S", s =>
        {
            s.Create("UICamera").AddComponent<Probe>();
            var panel = s.Create("Panel_Over");
            panel.AddComponent<TweenEvents>().Define(new TweenDefinition
            {
                EventName = "Hide",
                Property = TweenProperty.Scale,
                To = Vector3.Zero,
                Duration = 0.3f,
                DeactivateOnEnd = true,
                OnComplete = nameof(Probe.Ping),
                OnCompleteTarget = "UICamera",
            });
        });
        // Set before the tween starts, so the whole 0.3 seconds run at scale zero, as they would
        // for a panel shown over a paused game.
        host.World.Time.TimeScale = 0f;
        var panel = host.World.Find("Panel_Over")!;
        panel.PlayTween("Hide");

        host.AdvanceReal(0.3f);

        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);
        Assert.False(panel.ActiveSelf);
        // The callback names another object as its target, so the call is counted on UICamera and
        // not on the panel. Exactly one call is expected.
        Assert.Equal(1, host.World.Find("UICamera")!.GetComponent<Probe>()!.Calls);
        Assert.Contains(("Panel_Over", "Hide"), host.TweensPlayed);
    }

    [Fact]
    public void A_gameplay_move_freezes_at_time_scale_zero_and_ends_on_its_point()
    {
        var host = TestScenes.HostWith("S", s => s.Create("Ball").AddComponent<Probe>());
        var ball = host.World.Find("Ball")!;
        var point = new Vector3(1.5f, 3.2f, -2f);
        host.World.Tweens.MoveTo(ball, point, 0.2f, nameof(Probe.Ping));
        host.Step(6);
        var midway = ball.Transform.Position;
        // Confirms that the move is really under way, with X between its start and 1.5; otherwise
        // the freeze below would prove nothing.
        Assert.InRange(midway.X, 0.1f, 1.4f);

        host.World.Time.TimeScale = 0f;
        // One real second is five times the duration, so a move that ignored the time scale would
        // be finished by now.
        host.AdvanceReal(1f);
        Assert.Equal(midway, ball.Transform.Position);

        host.World.Time.TimeScale = 1f;
        // Advancing by the full duration covers more than what was left. The move must stop on the
        // point exactly and call back once, without overshooting.
        host.Advance(0.2f);
        Assert.Equal(point, ball.Transform.Position);
        Assert.Equal(1, ball.GetComponent<Probe>()!.Calls);
    }

    [Fact]
    public void Events_of_one_name_play_together_and_an_undefined_event_is_logged()
    {
        var host = TestScenes.HostWith("S", s =>
        {
            var card = s.Create("Card");
            card.AddComponent<SpriteRenderer>();
            // Both definitions share the name "Show", so one PlayTween starts the two of them.
            // Alpha is taken from X of the vector, so UnitX means an end value of 1.
            card.AddComponent<TweenEvents>()
                .Define(new TweenDefinition { EventName = "Show", Property = TweenProperty.Scale, From = Vector3.Zero, To = Vector3.One, Duration = 0.25f, ActivateOnStart = true })
                .Define(new TweenDefinition { EventName = "Show", Property = TweenProperty.Alpha, From = Vector3.Zero, To = Vector3.UnitX, Duration = 0.25f });
            // Starts inactive, so the active state checked after PlayTween comes from
            // ActivateOnStart.
            card.SetActive(false);
        });
        var card = host.World.Find("Card")!;
        card.PlayTween("Show");
        Assert.True(card.ActiveSelf);
        host.AdvanceReal(0.25f);
        Assert.Equal(Vector3.One, card.Transform.LocalScale);
        Assert.Equal(1f, card.GetComponent<SpriteRenderer>()!.Color.A);

        // An unknown event name must leave a log line and not throw.
        card.PlayTween("Wobble");
        Assert.True(host.World.Log.Contains("Tween event 'Wobble' is not defined on 'Card'"));
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutCubic)]
    public void Every_easing_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // Compared to five decimal places, which leaves room for float rounding in the curves. If
        // a curve missed 0 or 1, a tween would jump at its start or end.
        Assert.Equal(0f, TweenRunner.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, TweenRunner.Evaluate(ease, 1f), 5);
    }
}
