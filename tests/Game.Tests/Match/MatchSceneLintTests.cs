/*
 * Compares the names the match code relies on with the scene that is built, so a renamed object,
 * tween or button operation fails here and not in play. Each test starts the match scene and looks
 * names up in the live world; no ball is played. Most checks gather their misses in a list and
 * assert at the end that it is empty, so one run reports them together.
 */
using CreaseRush.Engine;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using Xunit;
using Controller = CreaseRush.Game.Match.Game;

namespace CreaseRush.Game.Tests.Match;

public sealed class MatchSceneLintTests : MatchTest
{
    [Fact]
    public void Every_object_and_path_the_match_code_names_resolves_in_the_scene()
    {
        StartMatch();
        var missing = new List<string>();
        foreach (var name in MatchNames.Referenced)
        {
            if (World.Find(name) is null)
            {
                missing.Add(name);
            }
        }

        Assert.Empty(missing);
        Assert.NotNull(World.Find(SceneNames.PersistantObject));
        Assert.NotNull(Game.PersistantObject);
    }

    [Fact]
    public void Every_tween_event_the_match_code_plays_is_defined_on_its_object()
    {
        StartMatch();
        var missing = new List<string>();
        foreach (var (name, eventName) in MatchNames.PlayedTweens)
        {
            // The chain gives null when the object or its tween component is absent, so comparing
            // with true reports those cases as well as an undefined event.
            if (World.Find(name)?.GetComponent<TweenEvents>()?.Has(eventName) != true)
            {
                missing.Add(name + ":" + eventName);
            }
        }

        // Balls are created only during play, so their tweens are checked on a freshly built
        // template instead of in the scene.
        var template = BallTemplate.Build();
        var ball = template.GetComponent<TweenEvents>()!;
        foreach (var eventName in MatchNames.TapTweens.Append(MatchNames.TweenThrowIn))
        {
            if (!ball.Has(eventName))
            {
                missing.Add("Ball:" + eventName);
            }
        }

        if (template.GetComponent<Ball>()!.Flash?.GetComponent<TweenEvents>()?.Has(BallTemplate.FlashEvent) != true)
        {
            missing.Add("Ball flash:" + BallTemplate.FlashEvent);
        }

        Assert.Empty(missing);
    }

    [Fact]
    public void The_scene_sets_every_object_field_of_the_controller_and_every_button_reaches_a_receiver()
    {
        StartMatch();
        var game = Game;
        GameObject?[] fields =
        [
            game.Team1, game.Team2, game.TxtWickets, game.TxtOvers, game.TeamScore, game.Stumps, game.Txt_Status,
            game.BtnVid, game.Txt_Points, game.Txt_MatchResult, game.FireWorks, game.PanelWaitForAd,
        ];
        // A field the scene left unset is null here; the array has to be extended by hand when the
        // controller gains such a field.
        Assert.DoesNotContain(null, fields);

        var unbound = new List<string>();
        foreach (var root in World.Roots)
        {
            Collect(root, unbound);
        }

        Assert.Empty(unbound);
        // Also fails on a log line containing "failed" in lower case, whatever part of the start
        // wrote it.
        Assert.DoesNotContain(World.Log.Lines, line => line.Contains("failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Walks the tree below obj without looking at ActiveSelf, so buttons on hidden panels are
    /// checked too.
    /// </summary>
    private static void Collect(GameObject obj, List<string> unbound)
    {
        var button = obj.GetComponent<Button>();
        if (button is not null)
        {
            // A button without a target sends to its own object.
            var target = button.Target ?? obj;
            // Matches public methods by name alone; parameters are not compared.
            var receives = target.Components.Any(c => c.GetType().GetMethods().Any(m => m.Name == button.Operation));
            if (!receives)
            {
                unbound.Add(obj.Path + " -> " + button.Operation);
            }
        }

        foreach (var child in obj.Children)
        {
            Collect(child, unbound);
        }
    }
}
