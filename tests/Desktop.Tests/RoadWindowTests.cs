/*
 * Plays one whole match in the real game window through xdotool and checks the scenes,
 * screenshots, exit code and saved result. The window cannot be asked where its buttons are, so
 * Play runs a HeadlessHost with the same seed beside it, reads positions from that shadow and
 * repeats each click there. The game's log tells when a step has happened, and short waits keep
 * the two worlds at the same stage. The shadow uses the static GameConstants of the test process,
 * while the game runs in a process of its own, so neither sees the other's state.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Storage;
using CreaseRush.Game;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using StbImageSharp;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>Tests that own the process-wide game state (the shadow world); they never run beside other tests.</summary>
[CollectionDefinition(nameof(GameStateCollection), DisableParallelization = true)]
public sealed class GameStateCollection;

/// <summary>
/// Plays the road of a match in the real window with X input: splash, loading, menu, mode 1, two
/// sides, 1 over, a lost match, the result, back to the menu. A headless shadow world of the game,
/// driven through the same steps, says where each button is; the game's log says when to click.
/// </summary>
[Collection(nameof(GameStateCollection))]
public sealed class RoadWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The limit for one log line to appear; the match has its own longer limit because it is
    /// played in real time.
    /// </summary>
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromSeconds(90);

    // Tweens and fades of a freshly shown panel are over by then.
    private const float SettleSeconds = 1.5f;
    /// <summary>
    /// The result panels ease in more slowly than the others, so they get a longer wait.
    /// </summary>
    private const float ResultSettleSeconds = 4f;

    /// <summary>
    /// The scenes expected in the log, in order. The loading screen stands between the others, so a
    /// scene added to the road usually brings one more loading entry with it.
    /// </summary>
    private static readonly string[] SceneRoad =
    [
        SceneNames.SplashScreen, SceneNames.LoadingScreen, SceneNames.IntroScreen, SceneNames.LoadingScreen, SceneNames.ModeSelectScreen,
        SceneNames.LoadingScreen, SceneNames.InGameScreen, SceneNames.LoadingScreen, SceneNames.IntroScreen,
    ];

    [Fact]
    public void A_player_clicks_from_the_splash_through_a_lost_one_over_match_and_back_to_the_menu()
    {
        using var display = TestDisplay.Acquire();
        GameLaunch.RequireDisplay(display);
        GameLaunch.RequireOrSkip(X.FindOnPath("xdotool") is not null, "xdotool is not on PATH (apt-get install xdotool)");

        var dataDir = Directory.CreateTempSubdirectory("crease-rush-road-").FullName;
        var shotsDir = Path.Combine(dataDir, "shots");
        var clock = Stopwatch.StartNew();
        // The seed must match the one given to the shadow in Play. The 150 seconds are a backstop;
        // a normal run ends when the window is closed.
        using var game = GameProcess.Start(display.Name!, dataDir, "--data-dir", dataDir, "--seed", "3", "--shots-dir", shotsDir, "--quit-after", "150");
        try
        {
            GameLaunch.Check(game.Report, () =>
            {
                Play(game, display.Name!);
                // Play ends by asking the window to close, so the exit awaited here is the game's
                // own.
                Assert.True(game.WaitForExit(StepTimeout), "the game did not exit after its window was closed");
                output.WriteLine($"road played in {clock.Elapsed.TotalSeconds:F1} s");

                Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}");
                var log = game.ReadLog();
                // This text in the log would mean that the time limit ended the run and not the
                // closed window.
                Assert.DoesNotContain("(--quit-after)", log, StringComparison.Ordinal);
                Assert.Equal(SceneRoad, ScenesLoaded(log));

                // The two-digit number at the front of each name makes ordinal order the order in
                // which the shots were taken.
                var shots = Directory.GetFiles(shotsDir, "*.png").Order(StringComparer.Ordinal).ToArray();
                var expected = new List<string>(SceneRoad);
                // The F12 shot is taken at the end of the match, so it comes straight after the
                // shot of the match scene.
                expected.Insert(expected.IndexOf(SceneNames.InGameScreen) + 1, "shot");
                var names = new List<string>();
                for (var i = 0; i < shots.Length; i++)
                {
                    var name = Path.GetFileNameWithoutExtension(shots[i]);
                    Assert.StartsWith((i + 1).ToString("00", CultureInfo.InvariantCulture) + "_", name, StringComparison.Ordinal);
                    // Drops the number and the underscore, so "08_shot" becomes "shot".
                    names.Add(name[3..]);
                    var image = ImageResult.FromMemory(File.ReadAllBytes(shots[i]), ColorComponents.RedGreenBlueAlpha);
                    Assert.True((image.Width, image.Height) == (540, 960), $"{name} is {image.Width}x{image.Height}");
                    // A blank or black window still gives a valid picture of the right size;
                    // counting colours tells it from a drawn scene.
                    Assert.True(GameLaunch.DistinctColours(image.Data) > 16, $"{name} is (nearly) a single colour");
                }

                Assert.Equal(expected, names);

                // Opened after the game has exited, so the result is read from what was really
                // written to disk.
                using var store = SqlitePreferenceStore.Open(DataFolder.PreferencesPath(dataDir), new Log());
                Assert.Equal(1, store.GetInt("IPL_TotalMatchesLost"));
                Assert.Equal(0, store.GetInt("IPL_TotalMatchesWon"));
            });
        }
        finally
        {
            // The process is ended first so that it no longer writes shots, then the shots are
            // kept, and the folder that holds them is deleted last.
            game.Kill();
            KeepArtefacts(shotsDir);
            try
            {
                // A folder that cannot be deleted is left behind, so that a leftover does not turn
                // a passed test into a failed one.
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private void Play(GameProcess game, string display)
    {
        // With --sync, xdotool waits until a window with this title exists. If several ids come
        // back, the first is used.
        var window = X.Tool(display, TimeSpan.FromSeconds(30), "search", "--sync", "--name", DesktopHost.Title)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
        var box = WindowBox(display, window);
        output.WriteLine($"window {window}: letterbox {box}");

        // Clears static state left by earlier tests before the shadow world is built on it.
        GameConstants.RestoreDefaults();
        var shadow = new HeadlessHost(seed: 3);
        GameBoot.Install(shadow.World);
        try
        {
            GameBoot.Start(shadow.World);
            shadow.Step();

            // Clicks in the real window and then in the shadow. The position is read before the
            // shadow's tap, because the tap may move or hide the object.
            void Click(string path)
            {
                var (x, y) = WindowPoint(shadow, box, path);
                output.WriteLine($"{Now()} click {path} at ({x}, {y})");
                // The button is held for a tenth of a second, so an ordinary click spans several
                // frames; clicks within one frame are a different case.
                X.Tool(display, TimeSpan.FromSeconds(10), "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
                    "mousedown", "1", "sleep", "0.1", "mouseup", "1");
                shadow.Tap(path);
            }

            // Waits until the real game has loaded the scene, steps the shadow to the same one,
            // then lets both settle for the same time. The occurrence is the total number of loads
            // so far, as the log keeps the earlier ones.
            void Reach(string scene, int occurrence)
            {
                game.WaitForLog($"scene {scene} (load {occurrence})", log => Count(log, m => m == "Scene loaded: " + scene) >= occurrence, StepTimeout);
                RunShadowUntil(shadow, scene);
                Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
                shadow.AdvanceReal(SettleSeconds);
            }

            Reach(SceneNames.IntroScreen, 1);
            Click("Btn_Play");
            Reach(SceneNames.ModeSelectScreen, 1);

            Click("Btn_Mode1");
            // The analytics line shows that the real click was taken, and exactly one shows that
            // it was not counted twice.
            game.WaitForLog("the mode choice", log => Count(log, m => m == "Analytics: gamemode / mode_1") == 1, StepTimeout);
            Settle(shadow);
            Click("Team_07");
            // Guards the shadow: if its tap missed, the positions read from it afterwards would
            // belong to another stage than the window's.
            Assert.True(GameConstants.MyTeam == 7, "the shadow's tap on Team_07 missed");
            // Half a second between the two team clicks, in the window and in the shadow alike.
            Thread.Sleep(500);
            shadow.AdvanceReal(0.5f);
            Click("Team_12");
            Assert.True(GameConstants.Opponent == 12, "the shadow's tap on Team_12 missed");
            Settle(shadow);
            Click("Btn_Overs_1");
            game.WaitForLog("the overs choice", log => Count(log, m => m == "Analytics: overs / ovrs_1") == 1, StepTimeout);

            Reach(SceneNames.InGameScreen, 1);
            // The match does not begin by itself; this button in the overs panel sets it going in
            // both worlds.
            Click("Panel_Over/Panel_GOBtns/Btn_Resume");

            // Every ball goes untapped: each is a wicket, and the last of the over ends the match,
            // which the game logs as "Match over: ...".
            for (var i = 0; i < 120 * 60 && !GameConstants.IsGameOver; i++)
            {
                shadow.Step();
            }

            Assert.True(GameConstants.IsGameOver, "the shadow match did not end");
            // The real match still has to be played out here, so the shadow waits at its result in
            // the meantime.
            game.WaitForLog("the result", log => Count(log, m => m.StartsWith("Match over: ", StringComparison.Ordinal)) == 1, MatchTimeout);

            // The result panels ease in; give them time to settle before the shot and the click.
            Thread.Sleep(TimeSpan.FromSeconds(ResultSettleSeconds));
            shadow.AdvanceReal(ResultSettleSeconds);

            // F12 asks for a shot by hand; its file name ends in "shot" where the automatic ones
            // carry the scene's name.
            X.Tool(display, TimeSpan.FromSeconds(10), "key", "--window", window, "F12");
            game.WaitForLog("the result's shot", log => Count(log, m => IsShot(m, "shot")) == 1, StepTimeout);

            Click("Panel_GO/Panel_WinBtns/Btn_Home");
            game.WaitForLog("the menu again", log => Count(log, m => m == "Scene loaded: " + SceneNames.IntroScreen) == 2, StepTimeout);
            // The menu's shot is written after the scene has loaded, so closing the window before
            // this line appears could lose the last picture.
            game.WaitForLog("the menu's second shot", log => Count(log, m => IsShot(m, SceneNames.IntroScreen)) == 2, StepTimeout);
            // This is the shadow's count, in this process; the real game's count is read from its
            // database after it exits.
            Assert.Equal(1, GameConstants.TotalMatchesLost);
        }
        finally
        {
            // Takes the static state off the shadow's data even when a step failed, so that later
            // tests start from the defaults.
            GameConstants.RestoreDefaults();
            GameConstants.Bind(new MemoryPreferenceStore(), new Engine.Platform.RecordingReachability());
        }

        output.WriteLine($"{Now()} closing the window");
        // Comes after the shadow's clean-up and is skipped if a step threw; the caller's Kill ends
        // the game in that case.
        X.Close(display, window);

        static string Now() => DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Sleeps for the real window and moves the shadow on by the same time, for steps that show a
    /// panel without a change of scene.
    /// </summary>
    private static void Settle(HeadlessHost shadow)
    {
        Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
        shadow.AdvanceReal(SettleSeconds);
    }

    /// <summary>
    /// Steps the shadow until it is in the scene, for 3600 steps at most. If it is there already,
    /// no step is made.
    /// </summary>
    private static void RunShadowUntil(HeadlessHost shadow, string scene)
    {
        for (var i = 0; i < 60 * 60 && shadow.World.CurrentSceneName != scene; i++)
        {
            shadow.Step();
        }

        Assert.True(shadow.World.CurrentSceneName == scene, $"the shadow world did not reach {scene} (it is in {shadow.World.CurrentSceneName})");
    }

    // The object's collider centre, world → virtual screen → window pixels through the host's letterbox.
    private static (int X, int Y) WindowPoint(HeadlessHost shadow, Letterbox box, string path)
    {
        var target = shadow.World.Find(path);
        // A renamed or moved object fails here with its path, before a click is sent to a wrong
        // place.
        Assert.True(target is not null, $"the shadow world has no '{path}'");
        var collider = target.GetComponent<BoxCollider>();
        Assert.True(collider is not null, $"'{path}' has no collider to click");
        var (min, max) = collider.WorldBounds();
        // The centre is as far as possible from the edges, so rounding to whole pixels cannot push
        // the click off the button.
        var centre = (min + max) * 0.5f;
        var screen = shadow.World.WorldToScreen(new Vector3(centre, 0f));
        // Scales the virtual position to the letterbox and adds its offset, as the picture may not
        // start at the window's corner.
        var x = box.X + (screen.X * box.Width / World.ScreenWidth);
        var y = box.Y + (screen.Y * box.Height / World.ScreenHeight);
        return ((int)MathF.Round(x), (int)MathF.Round(y));
    }

    /// <summary>
    /// Reads the real size of the window, since a window manager may give it another size than the
    /// game asked for, and fits the virtual screen into it.
    /// </summary>
    private static Letterbox WindowBox(string display, string window)
    {
        int width = 0, height = 0;
        // With --shell the tool prints one NAME=value per line; the lines for neither size are
        // passed over.
        foreach (var line in X.Tool(display, TimeSpan.FromSeconds(10), "getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.TrimEntries))
        {
            if (line.StartsWith("WIDTH=", StringComparison.Ordinal))
            {
                width = int.Parse(line[6..], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("HEIGHT=", StringComparison.Ordinal))
            {
                height = int.Parse(line[7..], CultureInfo.InvariantCulture);
            }
        }

        // Both start at zero, so a missing line is caught here before a division or a fit on an
        // empty window.
        Assert.True(width > 0 && height > 0, "xdotool did not report the window's size");
        return Letterbox.Fit(width, height, World.ScreenWidth, World.ScreenHeight);
    }

    // The messages of the log's complete lines (a line still being written is left for the next look).
    private static List<string> Messages(string log)
    {
        var messages = new List<string>();
        var lines = log.Split('\n');
        // The last piece after splitting is empty when the log ends with a line break and
        // unfinished when it does not, so it is left out in both cases.
        for (var i = 0; i < lines.Length - 1; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            // Cuts what stands before the first space, so that callers can compare whole messages;
            // a line without a space is kept as it is.
            messages.Add(space < 0 ? line : line[(space + 1)..]);
        }

        return messages;
    }

    /// <summary>
    /// Picks the scene names out of the log in the order they were loaded, repeats included, for
    /// comparison with SceneRoad.
    /// </summary>
    private static List<string> ScenesLoaded(string log)
    {
        const string marker = "Scene loaded: ";
        var scenes = new List<string>();
        foreach (var message in Messages(log))
        {
            if (message.StartsWith(marker, StringComparison.Ordinal))
            {
                scenes.Add(message[marker.Length..]);
            }
        }

        return scenes;
    }

    /// <summary>
    /// Counts over the whole log each time it is called, so the waits above compare with totals and
    /// not with what is new.
    /// </summary>
    private static int Count(string log, Func<string, bool> matches)
    {
        var count = 0;
        foreach (var message in Messages(log))
        {
            if (matches(message))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Matches the end of the path: for the name "shot" a file called 08_shot.png fits, whatever
    /// its number and folder.
    /// </summary>
    private static bool IsShot(string message, string name) =>
        message.StartsWith("Screenshot written to ", StringComparison.Ordinal) && message.EndsWith("_" + name + ".png", StringComparison.Ordinal);

    // Whatever shots exist, also after a failure, go to artifacts/screenshots/road/ under the repository.
    private static void KeepArtefacts(string shotsDir)
    {
        // Nothing is kept if the game made no shots folder or if there is no artefact folder to
        // use.
        if (!Directory.Exists(shotsDir) || GameLaunch.ArtefactFolder("road") is not { } target)
        {
            return;
        }

        // Old pictures go first, so that a shorter, failed run is not mixed with the shots of an
        // earlier one.
        foreach (var old in Directory.GetFiles(target, "*.png"))
        {
            File.Delete(old);
        }

        foreach (var shot in Directory.GetFiles(shotsDir, "*.png"))
        {
            File.Copy(shot, Path.Combine(target, Path.GetFileName(shot)), overwrite: true);
        }
    }
}
