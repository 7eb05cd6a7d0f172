using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Controller = CreaseRush.Game.Match.Game;

namespace CreaseRush.Game.Tests.Soak;

/// <summary>
/// Plays match after match through the whole game, as a restless player would: from the menu (sometimes by way of a
/// league screen or the player's page) to the mode screen, one or two sides, a match of taps on random points and on
/// the ball, pauses from the keyboard and from the application going to the background, and now and then a match left
/// half way. Every choice comes from one seeded source, so a run can be repeated exactly.
/// </summary>
internal sealed class SoakPlayer(HeadlessHost host, int seed)
{
    // A scene that is neither left nor played in this long is stuck: the run fails rather than spins.
    private const int SceneFrameGuard = 60 * 60 * 3;
    private const float HalfWidth = 5f * World.ScreenWidth / World.ScreenHeight;

    private static readonly string[] SideTrips = ["Btn_Tournament", "Btn_PointsTable", "Btn_Schedule", "Btn_Details"];

    private readonly Random random = new(seed);

    private World World => host.World;

    /// <summary>Matches begun (a match left half way, or started again from its pause panel, counts).</summary>
    public int Matches { get; private set; }

    /// <summary>Matches played to their result.</summary>
    public int Finished { get; private set; }

    /// <summary>Times the application went to the background.</summary>
    public int ApplicationPauses { get; private set; }

    /// <summary>Pauses asked for from the match (P, Escape or the pause button).</summary>
    public int MatchPauses { get; private set; }

    /// <summary>Taps on random points and on balls.</summary>
    public int Taps { get; private set; }

    /// <summary>Scene loads seen.</summary>
    public int SceneChanges { get; private set; }

    /// <summary>Starts the game at the menu.</summary>
    public void Begin()
    {
        World.SceneLoaded += scene =>
        {
            SceneChanges++;
            Matches += scene == SceneNames.InGameScreen ? 1 : 0;
        };
        GameBoot.Start(World, SceneNames.IntroScreen);
        host.Step();
    }

    /// <summary>From the menu: one match, and back to the menu.</summary>
    public void PlayOne()
    {
        Expect(SceneNames.IntroScreen);
        host.AdvanceReal(0.2f + (0.6f * random.NextSingle()));
        if (random.Next(4) == 0)
        {
            SideTrip();
        }

        host.Tap("Btn_Play");
        RunUntil(SceneNames.ModeSelectScreen);
        host.AdvanceReal(0.3f);
        var twoPlayers = random.Next(3) == 0;
        host.Tap(twoPlayers ? "Btn_Mode2" : "Btn_Mode1");
        host.AdvanceReal(0.5f);
        var first = 1 + random.Next(ModeSelectScene.SideCount);
        var second = 1 + ((first + random.Next(ModeSelectScene.SideCount - 1)) % ModeSelectScene.SideCount);
        host.Tap(ModeSelectScreen.TeamButtonName(first));
        host.Tap(ModeSelectScreen.TeamButtonName(second));
        host.AdvanceReal(0.5f);
        if (random.Next(2) == 0)
        {
            host.Tap(ModeSelectScreen.BtnDN);
        }

        // Mostly one over, so a run of many matches stays short; now and then a longer one, which is often left.
        var overs = random.Next(8) == 0 ? 5 : 1;
        host.Tap("Btn_Overs_" + overs);
        RunUntil(SceneNames.InGameScreen);
        PlayMatch(leaveAfterBalls: overs > 1 || random.Next(10) == 0 ? random.Next(1, 12) : int.MaxValue);
        BackToMenu();
    }

    // A look at a league screen or the player's page: a few random taps and keys, then back.
    private void SideTrip()
    {
        host.Tap(SideTrips[random.Next(SideTrips.Length)]);
        RunUntil(scene => scene != SceneNames.IntroScreen && scene != SceneNames.LoadingScreen);
        var visited = World.CurrentSceneName;
        var frames = random.Next(30, 240);

        // A random tap may find the screen's own way back; the rest of the trip's presses must not land on the menu,
        // where they could leave a panel open over PLAY.
        for (var i = 0; i < frames && World.CurrentSceneName == visited; i++)
        {
            switch (random.Next(40))
            {
                case 0:
                    host.TapWorld(RandomPoint());
                    Taps++;
                    break;
                case 1:
                    host.Scroll(RandomPoint(), random.Next(-3, 4));
                    break;
                case 2:
                    host.PressKey(random.Next(2) == 0 ? Key.Down : Key.Tab);
                    break;
                case 3:
                    ApplicationPause();
                    break;
                default:
                    host.Step();
                    break;
            }
        }

        BackToMenu();
    }

    // Back until the menu: a pop-up or an overlay may take the first presses, and a random tap may have gone anywhere.
    private void BackToMenu()
    {
        RunUntil(scene => scene != SceneNames.LoadingScreen);
        for (var i = 0; i < 20 && World.CurrentSceneName != SceneNames.IntroScreen; i++)
        {
            // The player's page takes no back key; its own button leads back.
            if (World.CurrentSceneName == SceneNames.DetailsScreen)
            {
                host.Tap("Btn_Back");
            }
            else
            {
                host.PressKey(Key.Back);
            }

            host.AdvanceReal(0.6f);
            RunUntil(scene => scene != SceneNames.LoadingScreen);
        }

        Expect(SceneNames.IntroScreen);
    }

    private void PlayMatch(int leaveAfterBalls)
    {
        Controller game = null!;
        GameObject panel = null!;
        GameObject chase = null!;
        var panelWait = random.Next(10, 60);
        for (var frame = 0; frame < SceneFrameGuard; frame++)
        {
            // A random tap may have started the match again (the pause panel's restart) or left it.
            if (World.CurrentSceneName == SceneNames.LoadingScreen)
            {
                host.Step();
                continue;
            }

            if (World.CurrentSceneName != SceneNames.InGameScreen)
            {
                return;
            }

            if (game is null || game.IsDestroyed)
            {
                game = World.Find(MatchNames.UICamera)!.GetComponent<Controller>()!;
                panel = World.Find(MatchNames.PanelOver)!;
                chase = World.Find(MatchNames.BtnStartChasePath)!;
            }
            if (GameConstants.IsGameOver)
            {
                Finished++;
                LeaveResult();
                return;
            }

            if (game.NmbrOfBalls >= leaveAfterBalls && !panel.ActiveSelf)
            {
                // Not every moment takes a pause (the last ball of an innings in flight): then a ball later.
                leaveAfterBalls = game.NmbrOfBalls + 1;
                Leave();
                continue;
            }

            if (panel.ActiveSelf)
            {
                // The status panel is up (the start, a pause, the end of an over, the second innings): go on after a while.
                if (--panelWait <= 0 && !World.Tweens.IsTweening(panel))
                {
                    host.Tap(chase.ActiveInHierarchy ? MatchNames.BtnStartChasePath : MatchNames.BtnResumePath);
                    panelWait = random.Next(10, 60);
                }
                else
                {
                    host.Step();
                }

                continue;
            }

            switch (random.Next(200))
            {
                case < 8:
                    host.TapWorld(RandomPoint());
                    Taps++;
                    break;
                case < 20:
                    TapLowestBall(game);
                    break;
                case 20:
                    host.PressKey(random.Next(3) switch { 0 => Key.P, 1 => Key.Back, _ => Key.Space });
                    MatchPauses++;
                    break;
                case 21:
                    ApplicationPause();
                    break;
                default:
                    host.Step();
                    break;
            }
        }

        throw new InvalidOperationException($"the match did not end in {SceneFrameGuard} frames ({game.OverCounter}.{game.BallCounter})");
    }

    private void TapLowestBall(Controller game)
    {
        Ball? lowest = null;
        foreach (var ball in game.LiveBalls)
        {
            if (!ball.IsTapped && !ball.IsDestroyed && (lowest is null || ball.Transform.Position.Y < lowest.Transform.Position.Y))
            {
                lowest = ball;
            }
        }

        if (lowest is null)
        {
            host.Step();
            return;
        }

        var p = lowest.Transform.Position;
        host.TapWorld(new Vector2(p.X, p.Y));
        Taps++;
    }

    // The result panel, once its buttons are up: home, or the mode screen and back from it.
    private void LeaveResult()
    {
        host.AdvanceReal(4f + random.NextSingle());
        var toModes = random.Next(6) == 0;
        host.Tap(toModes ? MatchNames.BtnModeSelectPath : MatchNames.BtnHomePath);
        if (toModes)
        {
            RunUntil(SceneNames.ModeSelectScreen);
            host.AdvanceReal(0.3f);
            host.PressKey(Key.Back);
        }
    }

    // Half way: pause, then the menu button of the pause panel.
    private void Leave()
    {
        host.PressKey(Key.P);
        MatchPauses++;
        host.AdvanceReal(0.5f);
        if (World.Find(MatchNames.BtnMenuPath) is { ActiveInHierarchy: true })
        {
            host.Tap(MatchNames.BtnMenuPath);
        }
    }

    private void ApplicationPause()
    {
        host.PauseApplication();
        ApplicationPauses++;
        host.Step(random.Next(1, 90));
        host.ResumeApplication();
        host.Step();
    }

    private Vector2 RandomPoint() => new((random.NextSingle() * 2f - 1f) * HalfWidth, (random.NextSingle() * 2f - 1f) * 5f);

    private void RunUntil(string scene) => RunUntil(name => name == scene);

    private void RunUntil(Func<string, bool> reached)
    {
        for (var i = 0; i < SceneFrameGuard; i++)
        {
            if (reached(World.CurrentSceneName))
            {
                return;
            }

            host.Step();
        }

        throw new InvalidOperationException($"stuck in {World.CurrentSceneName}; the log ends:\n{string.Join('\n', World.Log.Lines.TakeLast(12))}");
    }

    private void Expect(string scene)
    {
        if (World.CurrentSceneName != scene)
        {
            throw new InvalidOperationException($"expected {scene}, in {World.CurrentSceneName}; the log ends:\n{string.Join('\n', World.Log.Lines.TakeLast(12))}");
        }
    }
}
