using System.Diagnostics;
using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Engine.Web;
using CreaseRush.Game.Online;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Online;

/// <summary>
/// A web client over real sockets that records when each request was made (in the host's real time) and lets a test
/// wait until every transfer has ended, so each reply is picked up in the frame after it was asked for, however
/// loaded the machine is.
/// </summary>
internal sealed class SettlingWebClient(IWebClient inner) : IWebClient
{
    private readonly List<WebRequest> unsettled = [];

    public Func<double> Clock { get; set; } = static () => 0;

    public List<(double At, string Method, string Url)> Made { get; } = [];

    public WebRequest Get(string url) => Track("GET", inner.Get(url));

    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) => Track("POST", inner.PostForm(url, fields));

    public WebRequest GetPicture(string url) => Track("PICTURE", inner.GetPicture(url));

    public int CountOf(string path) => Made.Count(m => m.Url.EndsWith(path, StringComparison.Ordinal));

    /// <summary>Every request made, in order.</summary>
    public List<WebRequest> Requests { get; } = [];

    /// <summary>Blocks until every transfer made so far has ended; the deadline only guards against a hang.</summary>
    public void Settle()
    {
        var clock = Stopwatch.StartNew();
        foreach (var request in unsettled)
        {
            while (!request.HasArrived)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"the request to {request.Url} never ended");
                Thread.Sleep(1);
            }
        }

        unsettled.Clear();
    }

    private WebRequest Track(string method, WebRequest request)
    {
        Made.Add((Clock(), method, request.Url));
        Requests.Add(request);
        unsettled.Add(request);
        return request;
    }
}

/// <summary>The game in a headless host whose data client talks over a real socket to a server the test starts.</summary>
public abstract class OnlineTest : IDisposable
{
    private readonly HttpWebClient http;

    protected OnlineTest()
        : this(null, null)
    {
    }

    /// <summary>A data client with its own transfer timeout, over <paramref name="handler"/> when given (an https test trusts its own certificate).</summary>
    protected OnlineTest(TimeSpan? timeout, HttpMessageHandler? handler)
    {
        http = handler is null ? new HttpWebClient(Log, timeout) : new HttpWebClient(handler, Log, timeout);
        Web = new SettlingWebClient(http);
    }

    protected Log Log { get; } = new();

    internal SettlingWebClient Web { get; }

    protected MemoryPreferenceStore Store { get; } = new();

    protected HeadlessHost Host { get; private set; } = null!;

    protected World World => Host.World;

    protected HandleCWCData Client => World.Find(SceneNames.PersistantObject)!.GetComponent<HandleCWCData>()!;

    protected List<string> ScenesLoaded { get; } = [];

    /// <summary>Installs the game pointed at <paramref name="server"/>; its first frame starts the first refresh.</summary>
    /// <summary>
    /// Installs the game with <paramref name="server"/> set, starts <paramref name="scene"/> when given, runs
    /// <paramref name="beforeFirstFrame"/>, then two frames: the first starts the data client, the second makes its first requests.
    /// </summary>
    protected void Boot(string server, string? scene = null, Action? beforeFirstFrame = null)
    {
        GameSettings.Current = new GameSettings { DataServer = server };
        GameConstants.RestoreDefaults();
        Host = new HeadlessHost(seed: 11, preferences: Store, web: Web);
        Web.Clock = () => Host.World.Time.RealTime;
        Host.Platform.Reachability.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        GameBoot.Install(World);
        World.SceneLoaded += ScenesLoaded.Add;
        if (scene is not null)
        {
            GameBoot.Start(World, scene);
        }

        beforeFirstFrame?.Invoke();
        Step(2);
    }

    /// <summary>Runs frames, each after every transfer made so far has ended.</summary>
    protected void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Web.Settle();
            Host.Step();
        }
    }

    protected void StepSeconds(float realSeconds) => Step((int)MathF.Ceiling(realSeconds / HeadlessHost.FixedDelta));

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="realSeconds"/> of host time.</summary>
    protected void StepUntil(Func<bool> done, float realSeconds = 5f, string? what = null)
    {
        var frames = (int)(realSeconds / HeadlessHost.FixedDelta);
        for (var i = 0; i < frames && !done(); i++)
        {
            Step();
        }

        Assert.True(done(), what ?? "the condition never held");
    }

    /// <summary>Every stored key of the league copies with its value.</summary>
    protected Dictionary<string, string> StoredLeague()
    {
        var stored = new Dictionary<string, string>();
        for (var row = 0; row < 8; row++)
        {
            for (var column = 0; column < 9; column++)
            {
                var key = "PRX1_PT" + row.ToString(CultureInfo.InvariantCulture) + column.ToString(CultureInfo.InvariantCulture);
                stored[key] = Store.GetString(key);
            }
        }

        for (var i = 0; i < 60; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            stored["PRX1_LT" + n] = Store.GetString("PRX1_LT" + n);
            stored["PRX1_MR" + n] = Store.GetString("PRX1_MR" + n);
        }

        for (var i = 0; i < 8; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            stored["PRX1_QT" + n] = Store.GetInt("PRX1_QT" + n).ToString(CultureInfo.InvariantCulture);
        }

        return stored;
    }

    public virtual void Dispose()
    {
        http.Dispose();
        GameSettings.Current = new GameSettings();
        GameConstants.RestoreDefaults();
        GameConstants.Bind(new MemoryPreferenceStore(), new RecordingReachability());
        DailyChase.Clock = TimeProvider.System;
        GC.SuppressFinalize(this);
    }
}
