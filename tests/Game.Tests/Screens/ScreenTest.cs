using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Game.League;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Tests.Screens;

/// <summary>Every case starts from default state, an empty store, a local network and a fresh headless host with the game installed.</summary>
public abstract class ScreenTest : IDisposable
{
    protected ScreenTest()
    {
        GameSettings.Current = new GameSettings();
        GameConstants.RestoreDefaults();
        IntroScreen.IsMoreGames = false;
        IntroScreen.Clock = Clock;

        // The contest's tutorial is its own tests' business: elsewhere it counts as seen.
        TournamentScreen.IsTutorialShown = true;
        Host = new HeadlessHost(seed: 7, preferences: Store);
        GameBoot.Install(Host.World);
        Persistent = Host.World.Find(SceneNames.PersistantObject)!;
        Messages = Persistent.AddComponent<PersistentProbe>();
    }

    protected MemoryPreferenceStore Store { get; } = new();

    protected FixedClock Clock { get; } = new(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));

    protected HeadlessHost Host { get; }

    protected World World => Host.World;

    protected GameObject Persistent { get; }

    /// <summary>Messages that reached the persistent object.</summary>
    protected PersistentProbe Messages { get; }

    protected bool Online
    {
        set => Host.Platform.Reachability.Reachability = value ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    /// <summary>Loads a scene directly and runs its first frame.</summary>
    protected void Open(string scene)
    {
        GameBoot.Start(World, scene);
        Host.Step();
    }

    protected T Find<T>(string path)
        where T : class =>
        World.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{path}'");

    protected GameObject Object(string path) => World.Find(path) ?? throw new InvalidOperationException($"no object '{path}'");

    /// <summary>Runs frames until the scene changes (or gives up after the given real seconds).</summary>
    protected void RunUntilSceneIs(string scene, float realSeconds = 12f)
    {
        var frames = (int)(realSeconds / HeadlessHost.FixedDelta);
        for (var i = 0; i < frames && World.CurrentSceneName != scene; i++)
        {
            Host.Step();
        }
    }

    /// <summary>The tween events played since <paramref name="from"/>, as (object name, event).</summary>
    protected List<(string Name, string Event)> TweensSince(int from)
    {
        var list = new List<(string, string)>();
        var played = World.Tweens.Played;
        for (var i = from; i < played.Count; i++)
        {
            list.Add((played[i].Target.Name, played[i].EventName));
        }

        return list;
    }

    public void Dispose()
    {
        GameSettings.Current = new GameSettings();
        GameConstants.RestoreDefaults();
        GameConstants.Bind(new MemoryPreferenceStore(), new RecordingReachability());
        DailyChase.Clock = TimeProvider.System;
        IntroScreen.IsMoreGames = false;
        IntroScreen.Clock = TimeProvider.System;
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records what the persistent object is asked to do.</summary>
public sealed class PersistentProbe : Component
{
    public List<string> Received { get; } = [];

    public void ShowNativeAd(bool val) => Received.Add("ShowNativeAd:" + val);

    public void RefreshIPLData(int val) => Received.Add("RefreshIPLData:" + val);

    public void LoadTS(int val) => Received.Add("LoadTS:" + val);

    public void LoadPT(int val) => Received.Add("LoadPT:" + val);

    public void LoadSched(int val) => Received.Add("LoadSched:" + val);

    public void ShowRewardedAd() => Received.Add("ShowRewardedAd");

    public void ShowInterstitialAd() => Received.Add("ShowInterstitialAd");
}

/// <summary>A wall clock that stands still where a test puts it.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
