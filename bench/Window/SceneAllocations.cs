/*
 * Finds which scenes of the windowed game allocate managed memory in frames where nothing notable
 * happens, and prints one table per visit. Run opens a single session that serves every scene and
 * visit, puts counting wrappers round its web client and text layouter, then has Measure play the
 * entries of Scenes one after another and Print report them. Measure reads counters before and
 * after each frame to decide whether it was steady, and SceneFigure sums steady frames apart from
 * the total. The wrappers work inside the measured frame, so whatever they allocate there would
 * show up in the figures.
 */
using System.Diagnostics;
using System.Globalization;
using CreaseRush.Bench.Shared;
using CreaseRush.DataServer;
using CreaseRush.Engine;
using CreaseRush.Engine.Web;
using CreaseRush.Game;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Raylib_cs;

namespace CreaseRush.WindowBench;

/// <summary>
/// Managed bytes per steady window frame on every scene, with the demo league on loopback: the splash, the loading
/// screen, the menu with its carousel turning and its live line polling, the mode screen, the player's page, a match
/// being played, the tournament, the points table and the schedule being scrolled. A steady frame is one in which no
/// web request starts or is picked up, no picture is uploaded and no scene loads; in a match also no ball is bowled,
/// played or removed and no panel shows. Each scene's figure is split by the part of the frame that allocated.
/// </summary>
internal static class SceneAllocations
{
    /// <summary>
    /// The lambda runs inside WindowSession.Open, so web is set by the time Open returns and the
    /// second Run can rely on it. The using declarations unwind in reverse: the session, which
    /// disposes the web client, goes before the league that answers it.
    /// </summary>
    public static void Run(Options options)
    {
        using var league = DemoLeague.Start();
        TrackingWebClient? web = null;
        using var session = WindowSession.Open(log => web = new TrackingWebClient(new HttpWebClient(log)));
        Run(session, web!, options);
    }

    private static void Run(WindowSession session, TrackingWebClient web, Options options)
    {
        // From here the world's layouts pass through the log, which forwards to the layouter the
        // session made. The renderer keeps its direct reference to that inner layouter.
        var commits = new CommitLog(session.World.TextLayouter!);
        session.World.TextLayouter = commits;
        var seconds = options.Number("--seconds", 4);
        var only = options.Text("--scene");
        var visits = Math.Max(1, (int)options.Number("--visits", 2));
        var dirty = false;
        for (var visit = 1; visit <= visits; visit++)
        {
            var results = new List<SceneFigure>();
            foreach (var scene in Scenes())
            {
                if (only is null || scene.Name.Contains(only, StringComparison.OrdinalIgnoreCase))
                {
                    results.Add(Measure(session, web, commits, scene, seconds));
                }
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"visit {visit} of {visits} (a first visit lays out texts this process has not shown before)"));
            // Print stands on the left so that it runs on every visit, while its result counts
            // only on the last one. Earlier visits may allocate for first-time layouts without
            // affecting the closing line.
            dirty = Print(results) && visit == visits;
        }

        Console.WriteLine(dirty ? "some scene allocates in steady frames on the last visit" : "every scene: 0 B per steady frame on the last visit");
    }

    // True when some scene allocated in a steady frame.
    private static bool Print(List<SceneFigure> results)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, uncapped, demo league on loopback"));
        Console.WriteLine($"{"scene",-28} {"frames",7} {"steady",7} {"B/steady",9} {"allocating",10}  by part (B per steady frame)           all frames B/frame");
        var dirty = false;
        foreach (var r in results)
        {
            var parts = new List<string>();
            for (var p = 0; p < FramePhases.Count; p++)
            {
                // A phase has bytes only after SceneFigure.Add has counted a steady frame, so
                // Steady is at least 1 wherever this division happens.
                if (r.PhaseBytes[p] > 0)
                {
                    parts.Add(string.Create(CultureInfo.InvariantCulture, $"{(FramePhase)p} {(double)r.PhaseBytes[p] / r.Steady:F1}"));
                }
            }

            dirty |= r.SteadyBytes > 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.Name,-28} {r.Frames,7} {r.Steady,7} {(r.Steady > 0 ? (double)r.SteadyBytes / r.Steady : 0),9:F1} {r.AllocatingSteady,10}  {(parts.Count == 0 ? "-" : string.Join(", ", parts)),-38} {(double)r.AllBytes / r.Frames:F1}"));
            foreach (var note in r.Notes)
            {
                Console.WriteLine("    allocating steady frame: " + note);
            }

        }

        return dirty;
    }

    /// <summary>
    /// The entries are yielded lazily and in playing order, and a Before action runs only when
    /// Measure reaches its entry. The loading entry uses that to set the scene to be loaded next.
    /// The splash is capped at 3.5 seconds even if --seconds asks for more.
    /// </summary>
    private static IEnumerable<SceneRun> Scenes()
    {
        yield return new SceneRun("splash", SceneNames.SplashScreen, WarmUp: 0.5, MaxSeconds: 3.5);
        yield return new SceneRun("loading", SceneNames.LoadingScreen, WarmUp: 0.2, Before: () => GameConstants.SceneToLoad = SceneNames.IntroScreen);
        yield return new SceneRun("menu (carousel, live line)", SceneNames.IntroScreen, WarmUp: 2, Ready: () => GameConstants.AreTexturesLoaded && GameConstants.IsLiveScoreLoaded);
        yield return new SceneRun("mode", SceneNames.ModeSelectScreen, WarmUp: 1);
        yield return new SceneRun("details", SceneNames.DetailsScreen, WarmUp: 1);
        yield return new SceneRun("match (played)", SceneNames.InGameScreen, WarmUp: 1, Match: true);
        yield return new SceneRun("tournament", SceneNames.TournamentScreen, WarmUp: 1);
        yield return new SceneRun("points table", SceneNames.PointsTable, WarmUp: 1);
        yield return new SceneRun("schedule (scrolling)", SceneNames.Schedule, WarmUp: 1, Scroll: true);
    }

    /// <summary>
    /// Starts the scene, lets it settle, then records frames until the time limit or the first
    /// scene load. The settling frames go through the same session.Frame but never reach the
    /// figure, so start-up allocations stay out of it.
    /// </summary>
    private static SceneFigure Measure(WindowSession session, TrackingWebClient web, CommitLog commits, SceneRun run, double seconds)
    {
        run.Before?.Invoke();
        if (run.Match)
        {
            MatchPlayer.ConfigureLongMatch(night: true);
        }

        // Subscribed before the scene starts, so the scene's own load may be counted too. That is
        // why loads is set back to zero just before the measuring loop, which would otherwise end
        // at once.
        var loads = 0;
        void Loaded(string _) => loads++;
        session.World.SceneLoaded += Loaded;
        session.Start(run.Scene);
        var start = Stopwatch.GetTimestamp();
        // Waits at most 20 seconds for the scene's condition and then goes on regardless, so a
        // league that never answers delays the run but cannot hang it.
        while (run.Ready is { } ready && !ready() && Stopwatch.GetElapsedTime(start).TotalSeconds < 20)
        {
            session.Frame();
        }

        session.Run(run.WarmUp);
        MatchPlayer? player = null;
        Game.Match.Game? game = null;
        // The tap runs two frames, press and release, before the player exists. The four seconds
        // of play that follow belong to the warm-up, so the first deliveries are not measured.
        if (run.Match)
        {
            session.Tap(MatchNames.BtnResumePath);
            player = new MatchPlayer(session.World);
            game = session.World.Find(MatchNames.UICamera)!.GetComponent<Game.Match.Game>();
            session.Run(4, player.BeforeFrame);
        }

        var figure = new SceneFigure(run.Name);
        var scrollDirection = -1f;
        var limit = Math.Min(seconds, run.MaxSeconds);
        start = Stopwatch.GetTimestamp();
        loads = 0;
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < limit && loads == 0)
        {
            // Queues one scroll step every 20 frames and turns round every 400, which gives 20
            // steps each way. At frame 0 the direction flips from -1 to 1, so frames 0 to 380
            // queue -1 and frames 400 to 780 queue 1.
            if (run.Scroll && figure.Frames % 20 == 0)
            {
                if (figure.Frames % 400 == 0)
                {
                    scrollDirection = -scrollDirection;
                }

                session.World.Input.QueueScroll(new System.Numerics.Vector2(World.ScreenWidth / 2f, World.ScreenHeight / 2f), -scrollDirection);
            }

            var eventful = false;
            var roots = session.World.Roots.Count;
            var played = 0;
            if (player is not null && game is not null)
            {
                // Runs before the byte counter is read, so the player's own allocations are not
                // charged to the game. Its flags are valid only after this call.
                player.BeforeFrame();
                eventful = player.TappedBall || player.PanelShown;
                // Folds three counters into one number to compare after the frame. With
                // BallCounter 3, OverCounter 2 and NmbrOfBalls 1 it is 3 + 12 + 1000 = 1015, and a
                // step in any one of them changes it.
                played = game.BallCounter + (game.OverCounter * 6) + (game.NmbrOfBalls * 1000);
            }

            var made = web.Made;
            // PickedUp also sweeps out requests that finished earlier, so the later comparison
            // sees only those that finish during this frame.
            var picked = web.PickedUp();
            var uploads = session.Renderer.PictureUploads;
            commits.Clear();
            // Counts this thread only, so work done on other threads does not blur the figure.
            // Nothing that allocates may be placed between the two readings.
            var before = GC.GetAllocatedBytesForCurrentThread();
            session.Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            if (player is not null && game is not null)
            {
                // PanelShown is read a second time because a panel can appear during the frame
                // itself, after the check made before it.
                eventful |= played != game.BallCounter + (game.OverCounter * 6) + (game.NmbrOfBalls * 1000) || roots != session.World.Roots.Count || player.PanelShown;
            }

            eventful |= web.Made != made || web.PickedUp() != picked || session.Renderer.PictureUploads != uploads || loads > 0;
            // A null marks the frame as eventful: it counts in the totals but not in the steady
            // sums. The phase array is reused by each frame, so Add has to sum it now and not keep
            // it.
            figure.Add(bytes, eventful ? null : session.LastPhaseBytes);
            // Four notes per scene keep the output short. The text is built after both readings,
            // so its own allocations stay unmeasured.
            if (!eventful && bytes > 0 && figure.Notes.Count < 4)
            {
                figure.Notes.Add(string.Create(CultureInfo.InvariantCulture, $"{bytes} B; labels committed: {(commits.Count == 0 ? "none" : commits.Describe())}"));
            }
        }

        // The world outlives this call, so without this step the handlers of finished scenes would
        // pile up on it.
        session.World.SceneLoaded -= Loaded;
        return figure;
    }

    private sealed record SceneRun(string Name, string Scene, double WarmUp, double MaxSeconds = double.MaxValue, Action? Before = null, Func<bool>? Ready = null, bool Match = false, bool Scroll = false);

    private sealed class SceneFigure(string name)
    {
        public string Name { get; } = name;

        public int Frames { get; private set; }

        public long AllBytes { get; private set; }

        public int Steady { get; private set; }

        public long SteadyBytes { get; private set; }

        public int AllocatingSteady { get; private set; }

        public long[] PhaseBytes { get; } = new long[FramePhases.Count];

        public List<string> Notes { get; } = [];

        /// <summary>
        /// PhaseBytes grows only for steady frames, which lets Print divide it by Steady and not by
        /// Frames.
        /// </summary>
        public void Add(long bytes, long[]? phases)
        {
            Frames++;
            AllBytes += bytes;
            if (phases is null)
            {
                return;
            }

            Steady++;
            SteadyBytes += bytes;
            AllocatingSteady += bytes > 0 ? 1 : 0;
            for (var p = 0; p < phases.Length; p++)
            {
                PhaseBytes[p] += phases[p];
            }
        }
    }
}

/// <summary>The labels laid out in the current frame, for saying what an allocating frame did.</summary>
internal sealed class CommitLog(ITextLayouter inner) : ITextLayouter
{
    private readonly List<TextLabel> labels = new(64);

    public int Count => labels.Count;

    public void Layout(TextLabel label)
    {
        // Stops at the initial capacity so that the list never grows and allocates inside a
        // measured frame. Further labels are still laid out but not logged, so Count can fall
        // short of the real number.
        if (labels.Count < labels.Capacity)
        {
            labels.Add(label);
        }

        inner.Layout(label);
    }

    public void Forget(TextLabel label) => inner.Forget(label);

    public void Clear() => labels.Clear();

    /// <summary>
    /// Allocates freely, so call it only outside the measured stretch, and before Clear empties the
    /// list.
    /// </summary>
    public string Describe() => string.Join(", ", labels.Select(l => $"{l.GameObject.Name} \"{l.CommittedText.Replace("\n", " / ", StringComparison.Ordinal)}\""));
}

/// <summary>A web client that counts the requests it made and how many the main thread has picked up.</summary>
internal sealed class TrackingWebClient(IWebClient inner) : IWebClient, IDisposable
{
    private readonly List<WebRequest> open = [];
    private int pickedUp;

    public int Made { get; private set; }

    /// <summary>The address of the request picked up last.</summary>
    public string LastPickedUp { get; private set; } = "";

    public WebRequest Get(string url) => Track(inner.Get(url));

    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => Track(inner.PostForm(url, fields));

    public WebRequest GetPicture(string url) => Track(inner.GetPicture(url));

    /// <summary>Requests the main thread has picked up so far.</summary>
    public int PickedUp()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited. When
        // several are done in one call, LastPickedUp ends as the one made earliest. Removal
        // ensures that each request is counted once.
        for (var i = open.Count - 1; i >= 0; i--)
        {
            if (open[i].IsDone)
            {
                LastPickedUp = open[i].Url;
                open.RemoveAt(i);
                pickedUp++;
            }
        }

        return pickedUp;
    }

    public void Dispose() => (inner as IDisposable)?.Dispose();

    /// <summary>
    /// Growing the open list may allocate during a frame, but Made changes in the same call, so
    /// Measure treats that frame as eventful.
    /// </summary>
    private WebRequest Track(WebRequest request)
    {
        Made++;
        open.Add(request);
        return request;
    }
}
