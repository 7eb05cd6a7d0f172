/*
 * Checks what moves by itself or by touch: fades, rotating tips, scrolling boards and the menu's
 * carousel. Single components are tried on one object in a small scene built by OpenProbeScene,
 * the carousel in the real intro scene through OpenMenu. Swipe sends a touch, and Motions then
 * lists the moves the carousel panel has played, in order. GameConstants.AreTexturesLoaded decides
 * whether touch and the automatic advance work, so it is set before the scene opens.
 */
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

public sealed class MotionTests : ScreenTest
{
    /// <summary>
    /// The screen is 10 world units high, so this turns a swipe length in pixels into the world
    /// positions Host expects.
    /// </summary>
    private const float PixelsPerUnit = World.ScreenHeight / 10f;

    /// <summary>
    /// Type 1 fades up and -1 down by 0.015 a step. From 0, 66 steps reach 0.99, still short of 1,
    /// and the 67th gives 1.005; downwards the same count ends at -0.005. Type 0 jumps to the
    /// target in one change.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 1f, 67, 1.005f)]
    [InlineData(-1, 1f, 0f, 67, -0.005f)]
    [InlineData(0, 0.3f, 1f, 1, 1f)]
    public void A_fade_steps_by_fixed_amounts_after_its_delay_and_passes_its_target_by_less_than_a_step(int type, float startAlpha, float target, int steps, float endAlpha)
    {
        OpenProbeScene(obj =>
        {
            Ui.Sprite(obj, MenuArt.Square, Vector2.One, Color.White.WithAlpha(startAlpha));
            var fade = obj.AddComponent<FadeScript>();
            (fade.FadeDelay, fade.FadeType, fade.FadeValue, fade.FadeTimer) = (2, type, target, 0.1f);
        });
        var sprite = Find<SpriteRenderer>("Probe");

        Host.Advance(2f);
        Assert.Equal(startAlpha, sprite.Color.A);

        var changes = 0;
        var last = sprite.Color.A;
        // 67 changes spaced 0.1 s apart take about 6.7 s. At 60 steps a second the loop lasts 10
        // s, which leaves time to see that the fade has stopped.
        for (var i = 0; i < 60 * 10; i++)
        {
            Host.Step();
            if (sprite.Color.A != last)
            {
                changes++;
                last = sprite.Color.A;
            }
        }

        Assert.Equal(steps, changes);
        Assert.Equal(endAlpha, last, 0.0001f);
        // Alone the alpha may change; red, green and blue stay as they were.
        Assert.Equal(Color.White with { A = last }, sprite.Color);
    }

    [Fact]
    public void Tips_follow_the_scene_text_with_tips_1_to_7_then_0_every_6_seconds()
    {
        OpenProbeScene(obj =>
        {
            Ui.LabelOn(obj, "FIRST", 0.2f, Color.White);
            obj.AddComponent<Tips>();
        });

        var shown = new List<string>();
        // Each text is read before the wait, so the first entry is the scene's own. Eleven
        // readings cover that text, tips 1 to 7, tip 0, and the start of the next round.
        for (var i = 0; i < 11; i++)
        {
            shown.Add(Host.Label("Probe"));
            Host.Advance(Tips.TipSeconds);
        }

        var tips = Tips.Texts;
        Assert.Equal(["FIRST", tips[1], tips[2], tips[3], tips[4], tips[5], tips[6], tips[7], tips[0], tips[1], tips[2]], shown);
        Assert.Equal("CHALLANGE YOUR FRIENDS IN TWO PLAYER MODE...!!!", tips[2]);
        Assert.Equal("THE QUICK YOU REACT,THE MORE YOU SCORE...!!!", tips[6]);
    }

    /// <summary>
    /// At -48 or below the object is placed at 32, and at 40 or above at -40. Both -48 and -60 give
    /// 32, so the position is set, not shifted by 80; just inside the limits nothing changes.
    /// </summary>
    [Theory]
    [InlineData(-48f, 32f)]
    [InlineData(-60f, 32f)]
    [InlineData(-47.9f, -47.9f)]
    [InlineData(40f, -40f)]
    [InlineData(39.9f, 39.9f)]
    public void The_scroller_wraps_around_with_a_period_of_80_units(float x, float expected)
    {
        OpenProbeScene(obj => obj.AddComponent<PanelScript>());
        var probe = Object("Probe");
        probe.Transform.Position = new Vector3(x, 1.5f, 0.5f);

        Host.Step();

        // A wrap also sets Z to -2, while an object that did not wrap keeps its 0.5.
        var wrapped = x != expected;
        Assert.Equal(new Vector3(expected, 1.5f, wrapped ? -2f : 0.5f), probe.Transform.Position);
    }

    [Fact]
    public void The_menu_boards_scroll_without_end()
    {
        Open(SceneNames.IntroScreen);
        Host.AdvanceReal(90f);

        foreach (var board in Object(IntroObjects.PanelBoards).Children)
        {
            // The two limits are the wrap points, so a board outside them would have scrolled off
            // without coming back.
            Assert.InRange(board.Transform.Position.X, -48f, 40f);
        }
    }

    /// <summary>
    /// The threshold lies between 59 and 61 pixels, and the sign gives the direction. A long swipe
    /// of 200 still makes a single move.
    /// </summary>
    [Theory]
    [InlineData(59f, 0)]
    [InlineData(-59f, 0)]
    [InlineData(61f, 1)]
    [InlineData(-61f, -1)]
    [InlineData(200f, 1)]
    public void A_swipe_moves_the_carousel_only_beyond_the_threshold_and_in_its_direction(float pixels, int direction)
    {
        OpenMenu(texturesLoaded: true);

        Swipe(new Vector2(-0.5f, -2f), new Vector2(-0.5f + (pixels / PixelsPerUnit), -2f));

        Assert.Equal(direction == 0 ? [] : [direction > 0 ? "MoveRight" : "MoveLeft"], Motions());
        // The flag is true right after a move has begun and false when none was made; here it
        // marks a motion under way.
        Assert.Equal(direction != 0, GameConstants.IsTweenCompleted);
    }

    /// <summary>
    /// Each row breaks one edge: start above the top, end below the bottom, start too far left, end
    /// too far right.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, 0f, -2f)]
    [InlineData(0f, -2f, 0f, -4.4f)]
    [InlineData(-2.81f, -2f, 0f, -2f)]
    [InlineData(0f, -2f, 2.81f, -2f)]
    public void A_swipe_that_starts_or_ends_outside_the_swipe_area_moves_nothing(float startX, float startY, float endX, float endY)
    {
        OpenMenu(texturesLoaded: true);
        Swipe(new Vector2(-1.5f, -2f), new Vector2(-1.5f, -2f));

        // Rows with equal X values get an end 1.5 units to the right, so the swipe is long enough
        // and only the area can be the reason that nothing moves.
        Swipe(new Vector2(startX, startY), new Vector2(endX == startX ? startX + 1.5f : endX, endY));

        Assert.Empty(Motions());
    }

    [Fact]
    public void The_swipe_area_reaches_the_top_edge_and_stops_short_of_the_bottom()
    {
        // The top edge, Y 0, is inside and so is -4.3, while X must stay strictly between -2.8 and
        // 2.8.
        Assert.True(HandleSwipe.InSwipeArea(new Vector2(0f, 0f)));
        Assert.True(HandleSwipe.InSwipeArea(new Vector2(2.79f, -4.3f)));
        Assert.False(HandleSwipe.InSwipeArea(new Vector2(2.8f, -1f)));
        Assert.False(HandleSwipe.InSwipeArea(new Vector2(-2.8f, -1f)));
        Assert.False(HandleSwipe.InSwipeArea(new Vector2(0f, -4.31f)));
        Assert.False(HandleSwipe.InSwipeArea(new Vector2(0f, 0.01f)));
    }

    [Fact]
    public void The_carousel_advances_by_itself_every_6_seconds_and_keeps_the_last_direction()
    {
        OpenMenu(texturesLoaded: true);
        Assert.Contains((HandleSwipe.SpriteArrows, "Show"), TweensSince(0));

        // 5.9 s is just short of the wait and 6.1 s just past it; the first automatic move goes
        // left.
        Host.Advance(5.9f);
        Assert.Empty(Motions());
        Host.Advance(0.2f);
        Assert.Equal(["MoveLeft"], Motions());

        // Lets the automatic move end, since a swipe during a motion would be dropped.
        Host.AdvanceReal(1f);
        Swipe(new Vector2(-1f, -2f), new Vector2(1f, -2f));
        Host.Advance(5.8f);
        Assert.Equal(["MoveLeft", "MoveRight"], Motions());
        // 6.1 s after the swipe the carousel goes on by itself, now to the right as the swipe did.
        Host.Advance(0.3f);
        Assert.Equal(["MoveLeft", "MoveRight", "MoveRight"], Motions());
    }

    [Fact]
    public void A_swipe_during_a_motion_is_dropped_and_cancels_the_automatic_advance()
    {
        OpenMenu(texturesLoaded: true);
        Swipe(new Vector2(1f, -2f), new Vector2(-1f, -2f));

        // Sent while the first move is still running. The 15 s that follow would hold two
        // automatic moves if the wait were still on.
        Swipe(new Vector2(-1f, -2f), new Vector2(1f, -2f));
        Host.Advance(15f);

        Assert.Equal(["MoveLeft"], Motions());
        Assert.False(GameConstants.IsTweenCompleted);
    }

    [Fact]
    public void Without_the_award_pictures_touches_do_nothing_and_nothing_advances_but_keys_and_arrows_move()
    {
        OpenMenu(texturesLoaded: false);
        Assert.DoesNotContain((HandleSwipe.SpriteArrows, "Show"), TweensSince(0));

        Swipe(new Vector2(1f, -2f), new Vector2(-1f, -2f));
        // Longer than the 6 s wait, so an automatic advance would have shown up.
        Host.Advance(7f);
        Assert.Empty(Motions());

        Host.PressKey(Key.Right);
        Host.AdvanceReal(1f);
        Host.Tap("Btn_Left");
        Host.AdvanceReal(1f);
        Assert.Equal(["MoveRight", "MoveLeft"], Motions());
    }

    [Fact]
    public void Pictures_that_arrive_while_the_menu_is_open_switch_on_swiping_and_the_automatic_advance_there_and_then()
    {
        OpenMenu(texturesLoaded: false);
        Host.Advance(7f);
        Assert.Empty(Motions());

        GameConstants.AreTexturesLoaded = true;
        // The loaded flag is noticed within one step, without opening the scene again.
        Host.Step();
        Assert.Contains((HandleSwipe.SpriteArrows, "Show"), TweensSince(0));
        Swipe(new Vector2(1f, -2f), new Vector2(-1f, -2f));
        Host.AdvanceReal(1f);
        Assert.Equal(["MoveLeft"], Motions());

        // With the second already spent on the motion, 6.2 s have passed since the swipe, enough
        // for one automatic move in its direction.
        Host.Advance(5.2f);
        Assert.Equal(["MoveLeft", "MoveLeft"], Motions());
        Assert.Single(TweensSince(0), t => t == (HandleSwipe.SpriteArrows, "Show"));
    }

    [Fact]
    public void The_carousel_wraps_around_its_cards_and_lights_the_dot_of_the_card_in_front()
    {
        OpenMenu(texturesLoaded: false);
        var pages = Find<CarouselPages>(IntroObjects.PanelSwipe);
        var cards = pages.Cards.Length;

        Host.PressKey(Key.Right);
        Host.AdvanceReal(1f);

        // A move to the right brings the previous card to the front, so from page 0 it wraps to
        // the last one.
        Assert.Equal(cards - 1, pages.CurrentPage);
        var front = pages.Cards[cards - 1].Transform.Position.X;
        Assert.Equal(0f, front, 0.001f);
        Assert.Equal(Palette.Gold, pages.Dots[cards - 1].Color);
        Assert.NotEqual(Palette.Gold, pages.Dots[0].Color);

        // As many moves to the left as there are cards make a full circle and end on the same
        // card.
        for (var i = 0; i < cards; i++)
        {
            Host.PressKey(Key.Left);
            Host.AdvanceReal(1f);
        }

        Assert.Equal(cards - 1, pages.CurrentPage);
        Assert.Equal(0f, pages.Cards[cards - 1].Transform.Position.X, 0.001f);
    }

    [Fact]
    public void The_carousel_does_not_move_once_it_is_behind()
    {
        OpenMenu(texturesLoaded: true);
        var carousel = Object(IntroObjects.PanelSwipe);
        // Z 0.5 puts the panel behind; neither the key nor the 6 s wait may move it there.
        carousel.Transform.LocalPosition = carousel.Transform.LocalPosition with { Z = 0.5f };

        Host.PressKey(Key.Left);
        Host.Advance(7f);

        Assert.Empty(Motions());
    }

    private void OpenMenu(bool texturesLoaded)
    {
        GameConstants.AreTexturesLoaded = texturesLoaded;
        Open(SceneNames.IntroScreen);
    }

    /// <summary>
    /// Keeps the names of the carousel panel's own tweens from the whole log, so results add up
    /// over a test and are not reset between steps.
    /// </summary>
    private List<string> Motions()
    {
        var list = new List<string>();
        foreach (var (path, name) in Host.TweensPlayed)
        {
            if (path == IntroObjects.PanelSwipe)
            {
                list.Add(name);
            }
        }

        return list;
    }

    /// <summary>
    /// Passes through the midpoint, so the touch is seen as a drag and not only as a press and a
    /// release.
    /// </summary>
    private void Swipe(Vector2 from, Vector2 to)
    {
        Host.Press(from);
        Host.Drag((from + to) * 0.5f);
        Host.Release(to);
    }

    /// <summary>
    /// The scene holds a camera under the usual camera name and one object, Probe, which build fits
    /// out while the scene is being made.
    /// </summary>
    private void OpenProbeScene(Action<GameObject> build)
    {
        World.RegisterScene("Probe", scene =>
        {
            scene.Create(SceneNames.UICamera).AddComponent<Camera>();
            build(scene.Create("Probe"));
        });
        Open("Probe");
    }
}
