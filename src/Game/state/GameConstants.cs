using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;

namespace CreaseRush.Game.State;

/// <summary>
/// The process-wide game state: plain static fields shared by every screen, and properties backed by the
/// preference store that hold the profile, totals, sound setting and stored league data.
/// </summary>
public static class GameConstants
{
    /// <summary>The sentence the share text starts with; the short web link follows it.</summary>
    public const string ShareSentence =
        "Get quick ball by ball T20 cricket scores and updates in your pocket with this classy 2.5D Cricket App/Game. Crease Rush Prime : ";

    private const string NewPlayerKey = "PRX4_NewPlayer";
    private const string PlayerNameKey = "IPL_PlayerName";
    private const string PlayerEmailKey = "IPL_PlayerEmail";
    private const string PlayerFbidKey = "PRX4_FBID";
    private const string PlayerScoreKey = "IPL_PlayerScore";
    private const string SoundEnabledKey = "PRX1_IsSoundEnabled";
    private const string TimingHintsKey = "CR_HideTimingHints";
    private const string MusicVolumeKey = "CR_MusicVolume";
    private const string EffectsVolumeKey = "CR_EffectsVolume";
    private const string ReducedMotionKey = "CR_ReducedMotion";
    private const string SplashSeenKey = "CR_SplashSeen";
    private const string ChosenNameKey = "CR_ChosenName";
    private const string NameAskedKey = "CR_NameAsked";
    private const string TotalSixesKey = "QVL_TotalSixes";
    private const string TotalFoursKey = "QVL_TotalFours";
    private const string TotalMatchesWonKey = "IPL_TotalMatchesWon";
    private const string TotalMatchesLostKey = "IPL_TotalMatchesLost";
    private const string TournamentScoreKey = "PRX1_TrnmtScore";
    private const string CurrDayKey = "PRX3_CurrDay";
    private const string MatchResultPrefix = "PRX1_MR";
    private const string LostTeamPrefix = "PRX1_LT";
    private const string QualTeamsPrefix = "PRX1_QT";
    private const string PointsTablePrefix = "PRX1_PT";
    private const string PointsTableFirstLoadKey = "IPL_PT_FIRSTLOAD";
    private const string ScheduleFirstLoadKey = "IPL_ST_FIRSTLOAD";

    private static IPreferenceStore store = new MemoryPreferenceStore();
    private static INetworkReachability reachability = new Unreachable();
    private static string appliedShareText = "";
    private static PreferenceBatch? pending;

    static GameConstants() => ApplyDefaults();

    // Navigation and screens.

    /// <summary>Scene the loading scene opens next.</summary>
    public static string? SceneToLoad;

    /// <summary>The main menu's exit or rate pop-up is up.</summary>
    public static bool IsExitPopUpShown;

    /// <summary>Guard of the swiping panel's motion.</summary>
    public static bool IsTweenCompleted;

    /// <summary>Game-overs since the last interstitial advert.</summary>
    public static int AdCounter;

    // Match set-up.

    /// <summary>Mode chosen for the match: 1 single player, 2 two players.</summary>
    public static int GameMode;

    /// <summary>Mode of the innings being played (1 for every chase).</summary>
    public static int CurrGameMode;

    /// <summary>The match is a tournament fixture.</summary>
    public static bool TMode;

    /// <summary>Team index of the batting side.</summary>
    public static int MyTeam;

    /// <summary>Team index of the other side.</summary>
    public static int Opponent;

    /// <summary>Two-player mode: team index of player 1, who bats first.</summary>
    public static int Player1_team;

    /// <summary>Two-player mode: team index of player 2, who bats second.</summary>
    public static int Player2_team;

    /// <summary>Length of an innings in overs.</summary>
    public static int TotalOvers;

    /// <summary>1 for a night match under floodlights, 0 for a day match.</summary>
    public static int FLoodLights;

    /// <summary>Two-player mode: runs of the first innings, the chase's target.</summary>
    public static int FirstInningsScore;

    /// <summary>Two-player mode: the seed of the first innings' own random source, which the chase plays again.</summary>
    public static int FirstInningsSeed;

    /// <summary>Two-player mode: the second innings is being (or is about to be) played.</summary>
    public static bool IsSecondInningsStarted;

    /// <summary>Two-player mode: the first innings has ended and the chase has not begun.</summary>
    public static bool IsFirstInningsOver;

    /// <summary>The daily chase the next load of the match scene plays, taken by that match as it starts; null for any other match.</summary>
    public static DailyInnings? DailyInPlay;

    /// <summary>The daily chase played last in this process and what the record made of it, or null before one.</summary>
    public static (DailyResult Result, DailyCount Count)? LastDailyAttempt;

    /// <summary>The player's daily chases as the preference store keeps them.</summary>
    public static DailyRecord DailyRecord => new(store);

    // Match progress.

    /// <summary>Runs of the innings in play.</summary>
    public static int TotalRuns;

    /// <summary>The score to beat: the batting side wins by scoring more than this.</summary>
    public static int TargetRuns;

    /// <summary>The countdown has ended and balls are being bowled.</summary>
    public static bool IsGameStarted;

    /// <summary>The match is paused.</summary>
    public static bool IsGamePaused;

    /// <summary>The match has been decided.</summary>
    public static bool IsGameOver;

    /// <summary>Point toward which the newest ball is first thrown.</summary>
    public static Vector3 ballPos;

    /// <summary>Runs offered by a ball, in the order they are offered.</summary>
    public static int[] RunsArray;

    // Texts.

    /// <summary>Short names of the sides by team index; 0 is the empty entry.</summary>
    public static string[] TeamNames;

    /// <summary>Encouragements shown after a loss.</summary>
    public static string[] TxtLose;

    /// <summary>Text shared by the buttons that share the game.</summary>
    public static string ShareText;

    /// <summary>Last live-score line fetched; "0" means none yet.</summary>
    public static string TXT_LiveScore;

    /// <summary>The engine's real time (seconds since the world began) when <see cref="TXT_LiveScore"/> was read; negative before.</summary>
    public static double LiveScoreReadAt;

    /// <summary>Player name for the main menu's greeting; "0" means none.</summary>
    public static string MyName;

    // Online data.

    /// <summary>Data of the online panels: upcoming matches and award holders (10 by 16).</summary>
    public static string?[,] IPL_Data;

    /// <summary>Team statistics (10 by 10).</summary>
    public static string?[,] Team_Stats;

    /// <summary>Points table fetched from the server (10 by 10).</summary>
    public static string?[,] PT_Stats;

    /// <summary>Fixture list fetched from the server (100 by 10).</summary>
    public static string?[,] Sched_Stats;

    /// <summary>Number of rows of <see cref="Sched_Stats"/> in use.</summary>
    public static int Sched_Stats_Length;

    /// <summary>Counts the data feed's arrivals, so a screen showing <see cref="IPL_Data"/> sees that it changed.</summary>
    public static int IPL_DataVersion;

    /// <summary>The fixture the live score last spoke of (live, or the next one), or null before any reply.</summary>
    public static string? LiveFixture;

    /// <summary><see cref="IPL_Data"/> has been filled.</summary>
    public static bool IsDataLoaded;

    /// <summary><see cref="TXT_LiveScore"/> has been fetched.</summary>
    public static bool IsLiveScoreLoaded;

    /// <summary>The award pictures have been downloaded.</summary>
    public static bool AreTexturesLoaded;

    /// <summary><see cref="PT_Stats"/> has been filled.</summary>
    public static bool IsPTLoaded;

    /// <summary><see cref="Sched_Stats"/> has been filled.</summary>
    public static bool IsSchedLoaded;

    /// <summary>Picture of the orange-cap holder.</summary>
    public static Picture? OrangeCap;

    /// <summary>Picture of the holder of the most sixes.</summary>
    public static Picture? MaxSixes;

    /// <summary>Picture of the purple-cap holder.</summary>
    public static Picture? PurpleCap;

    /// <summary>Picture of the holder of the best bowling figures.</summary>
    public static Picture? BestFigures;

    /// <summary>Picture of the featured user.</summary>
    public static Picture? UserImage;

    /// <summary>Link of the cross-promotion banner.</summary>
    public static string? CP_URL;

    /// <summary>Picture of the cross-promotion banner.</summary>
    public static Picture? CP_IMG;

    /// <summary>The cross-promotion banner is ready.</summary>
    public static bool IsCPAdLoaded;

    // Key cursors of the indexed persisted properties.

    /// <summary>Fixture number addressed by <see cref="MatchResult"/> and <see cref="LostTeam"/>.</summary>
    public static int mNo;

    /// <summary>Slot number addressed by <see cref="QualTeams"/>.</summary>
    public static int qtNo;

    /// <summary>Row of the cell addressed by <see cref="PointsTable"/>.</summary>
    public static int ptRow;

    /// <summary>Column of the cell addressed by <see cref="PointsTable"/>.</summary>
    public static int ptCol;

    // Persisted properties: read from the store on every access; each setter saves at once.

    /// <summary>No profile has been set up on this installation yet (stored inverted: 0 means true).</summary>
    public static bool IsNewPlayer
    {
        get => store.GetInt(NewPlayerKey) == 0;
        set => Save(NewPlayerKey, value ? 0 : 1);
    }

    /// <summary>The full splash has been shown once on this installation, so a later start may skip it.</summary>
    public static bool IsSplashSeen
    {
        get => store.GetInt(SplashSeenKey) == 1;
        set => Save(SplashSeenKey, value ? 1 : 0);
    }

    /// <summary>The name shown for a player who has not chosen one.</summary>
    public const string DefaultPlayerName = "Player";

    /// <summary>The name shown for the player: the one the player chose, or <see cref="DefaultPlayerName"/> while none was (or a stored one is not a name).</summary>
    public static string ShownPlayerName => PlayerNames.TryClean(store.GetString(ChosenNameKey), out var name) ? name : DefaultPlayerName;

    /// <summary>Stores the name the player chose, trimmed; false, with the stored name kept, when it is not a name (see <see cref="PlayerNames"/>).</summary>
    public static bool TryChoosePlayerName(string typed)
    {
        if (!PlayerNames.TryClean(typed, out var name))
        {
            return false;
        }

        Save(ChosenNameKey, name);
        return true;
    }

    /// <summary>The player has been asked for a name once on this profile.</summary>
    public static bool IsNameAsked
    {
        get => store.GetInt(NameAskedKey) == 1;
        set => Save(NameAskedKey, value ? 1 : 0);
    }

    /// <summary>The player's name.</summary>
    public static string PlayerName
    {
        get => store.GetString(PlayerNameKey);
        set => Save(PlayerNameKey, value);
    }

    /// <summary>The player's e-mail address.</summary>
    public static string PlayerEmail
    {
        get => store.GetString(PlayerEmailKey);
        set => Save(PlayerEmailKey, value);
    }

    /// <summary>The player's social id.</summary>
    public static string PlayerFBID
    {
        get => store.GetString(PlayerFbidKey);
        set => Save(PlayerFbidKey, value);
    }

    /// <summary>The player's points, reported to the normal-mode leaderboard.</summary>
    public static int PlayerScore
    {
        get => store.GetInt(PlayerScoreKey);
        set => Save(PlayerScoreKey, value);
    }

    /// <summary>Sound effects and music are on (stored inverted: 0 means on, 1 means muted).</summary>
    public static bool IsSoundEnabled
    {
        get => store.GetInt(SoundEnabledKey) == 0;
        set => Save(SoundEnabledKey, value ? 0 : 1);
    }

    /// <summary>The match shows after each tap what it caught and how near the next step-down was (a setting, on unless switched off).</summary>
    public static bool ShowTimingHints
    {
        get => store.GetInt(TimingHintsKey) == 0;
        set => Save(TimingHintsKey, value ? 0 : 1);
    }

    /// <summary>Highest sound level.</summary>
    public const int MaxVolume = 100;

    /// <summary>One step of a sound level in the settings.</summary>
    public const int VolumeStep = 10;

    /// <summary>The music level, 0 to 100 (100 until set; a stored value outside the range reads as its nearest end).</summary>
    public static int MusicVolume
    {
        get => Level(MusicVolumeKey);
        set => Save(MusicVolumeKey, Math.Clamp(value, 0, MaxVolume));
    }

    /// <summary>The effects level, 0 to 100 (100 until set; a stored value outside the range reads as its nearest end).</summary>
    public static int EffectsVolume
    {
        get => Level(EffectsVolumeKey);
        set => Save(EffectsVolumeKey, Math.Clamp(value, 0, MaxVolume));
    }

    /// <summary>Less motion: no camera shake, no flash on a tapped ball, no fireworks for a fifty, short fades (a setting, off unless switched on).</summary>
    public static bool ReducedMotion
    {
        get => store.GetInt(ReducedMotionKey) == 1;
        set => Save(ReducedMotionKey, value ? 1 : 0);
    }

    /// <summary>For the log: each stored sound level outside 0 to 100, with the level it is read as.</summary>
    public static IEnumerable<string> StoredLevelsOutOfRange()
    {
        foreach (var (key, name) in new[] { (MusicVolumeKey, "music"), (EffectsVolumeKey, "effects") })
        {
            var stored = store.GetInt(key);
            if (store.HasKey(key) && stored is < 0 or > MaxVolume)
            {
                yield return string.Create(CultureInfo.InvariantCulture, $"Sound: the stored {name} level {stored} is outside 0-{MaxVolume}; using {Level(key)}");
            }
        }
    }

    private static int Level(string key) => store.HasKey(key) ? Math.Clamp(store.GetInt(key), 0, MaxVolume) : MaxVolume;

    /// <summary>Sixes hit in all matches.</summary>
    public static int TotalSixes
    {
        get => store.GetInt(TotalSixesKey);
        set => Save(TotalSixesKey, value);
    }

    /// <summary>Fours hit in all matches.</summary>
    public static int TotalFours
    {
        get => store.GetInt(TotalFoursKey);
        set => Save(TotalFoursKey, value);
    }

    /// <summary>Decided matches won, ties included.</summary>
    public static int TotalMatchesWon
    {
        get => store.GetInt(TotalMatchesWonKey);
        set => Save(TotalMatchesWonKey, value);
    }

    /// <summary>Decided matches lost.</summary>
    public static int TotalMatchesLost
    {
        get => store.GetInt(TotalMatchesLostKey);
        set => Save(TotalMatchesLostKey, value);
    }

    /// <summary>Tournament points, reported to the tournament-mode leaderboard.</summary>
    public static int TournamentScore
    {
        get => store.GetInt(TournamentScoreKey);
        set => Save(TournamentScoreKey, value);
    }

    /// <summary>English name of the weekday last recorded by the main menu's daily check.</summary>
    public static string CurrDay
    {
        get => store.GetString(CurrDayKey);
        set => Save(CurrDayKey, value);
    }

    /// <summary>Stored result of fixture <see cref="mNo"/>.</summary>
    public static string MatchResult
    {
        get => store.GetString(Indexed(MatchResultPrefix, mNo));
        set => Save(Indexed(MatchResultPrefix, mNo), value);
    }

    /// <summary>Stored losing side of fixture <see cref="mNo"/>.</summary>
    public static string LostTeam
    {
        get => store.GetString(Indexed(LostTeamPrefix, mNo));
        set => Save(Indexed(LostTeamPrefix, mNo), value);
    }

    /// <summary>Team index stored in qualification slot <see cref="qtNo"/>.</summary>
    public static int QualTeams
    {
        get => store.GetInt(Indexed(QualTeamsPrefix, qtNo));
        set => Save(Indexed(QualTeamsPrefix, qtNo), value);
    }

    /// <summary>Text of cell (<see cref="ptRow"/>, <see cref="ptCol"/>) of the stored points table.</summary>
    public static string PointsTable
    {
        get => store.GetString(PointsTableKey());
        set => Save(PointsTableKey(), value);
    }

    /// <summary>1 once the points table screen has seeded the stored table with its default; 0 before.</summary>
    public static int PointsTableFirstLoad
    {
        get => store.GetInt(PointsTableFirstLoadKey);
        set => Save(PointsTableFirstLoadKey, value);
    }

    /// <summary>1 once the schedule screen has seeded the stored results with their default; 0 before.</summary>
    public static int ScheduleFirstLoad
    {
        get => store.GetInt(ScheduleFirstLoadKey);
        set => Save(ScheduleFirstLoadKey, value);
    }

    /// <summary>
    /// Connects the state to the host's preference store and network reachability. Until then an empty
    /// in-memory store and an unreachable network stand in.
    /// </summary>
    public static void Bind(IPreferenceStore preferences, INetworkReachability network)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(network);
        store = preferences;
        reachability = network;

        // The settings may have been replaced after the defaults were applied.
        if (ShareText == appliedShareText)
        {
            ShareText = DefaultShareText();
            appliedShareText = ShareText;
        }
    }

    /// <summary>
    /// Runs <paramref name="writes"/> with every persisted setter gathering instead of saving, then stores all of it
    /// in one transaction of the preference store: after a crash the store holds all of the writes or none.
    /// If <paramref name="writes"/> throws, nothing is stored.
    /// </summary>
    public static void StoreTogether(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        if (pending is not null)
        {
            writes();
            return;
        }

        var batch = new PreferenceBatch();
        pending = batch;
        try
        {
            writes();
        }
        finally
        {
            pending = null;
        }

        store.Apply(batch);
    }

    /// <summary>Clears the match state at the start of a match; <see cref="TargetRuns"/> and every other field stay.</summary>
    public static void ResetVariables()
    {
        IsGameStarted = false;
        IsGamePaused = false;
        IsGameOver = false;
        TotalRuns = 0;
    }

    /// <summary>True while a match is being played: started, not paused and not over.</summary>
    public static bool IsAllTrue() => IsGameStarted && !IsGamePaused && !IsGameOver;

    /// <summary>True when the platform reports a carrier data network or a local area network; the internet itself is not probed.</summary>
    public static bool IsInternetAvailable() => reachability.Reachability
        is NetworkReachability.ReachableViaCarrierDataNetwork
        or NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Puts every plain static field back to its default (the store binding is kept).</summary>
    internal static void RestoreDefaults() => ApplyDefaults();

    [MemberNotNull(nameof(RunsArray), nameof(TeamNames), nameof(TxtLose), nameof(ShareText), nameof(TXT_LiveScore), nameof(MyName))]
    [MemberNotNull(nameof(IPL_Data), nameof(Team_Stats), nameof(PT_Stats), nameof(Sched_Stats))]
    private static void ApplyDefaults()
    {
        Match.MatchReplays.Forget();
        Online.ContestEntry.Forget();
        SceneToLoad = null;
        IsExitPopUpShown = false;
        IsTweenCompleted = false;
        AdCounter = 0;

        GameMode = 1;
        CurrGameMode = 1;
        TMode = false;
        MyTeam = 0;
        Opponent = 0;
        Player1_team = 0;
        Player2_team = 0;
        TotalOvers = 5;
        FLoodLights = 0;
        FirstInningsScore = 0;
        FirstInningsSeed = 0;
        IsSecondInningsStarted = false;
        IsFirstInningsOver = false;
        DailyInPlay = null;
        LastDailyAttempt = null;

        TotalRuns = 0;
        TargetRuns = 0;
        IsGameStarted = false;
        IsGamePaused = false;
        IsGameOver = false;
        ballPos = Vector3.Zero;
        RunsArray = [6, 4, 3, 2, 1, 0];

        TeamNames =
        [
            "", "MI", "CSK", "RCB", "SRH", "KXIP", "RR", "KKR", "DD", "RPS", "GL",
            "IND", "AUS", "NZ", "ENG", "SA", "SL", "WI", "PAK", "BAN", "SCO", "ZIM", "NL", "IRE", "AFG", "OMA", "HKG",
        ];
        TxtLose = ["CONCENTRATE HARD..!!!", "TRY TILL YOU SUCCEED..!!", "DONT GIVE UP..!!", "YOU CAN WIN..!!!"];
        ShareText = DefaultShareText();
        appliedShareText = ShareText;
        TXT_LiveScore = "0";
        LiveScoreReadAt = -1;
        MyName = "0";

        IPL_DataVersion = 0;
        LiveFixture = null;
        IPL_Data = new string?[10, 16];
        Team_Stats = new string?[10, 10];
        PT_Stats = new string?[10, 10];
        Sched_Stats = new string?[100, 10];
        Sched_Stats_Length = 0;
        IsDataLoaded = false;
        IsLiveScoreLoaded = false;
        AreTexturesLoaded = false;
        IsPTLoaded = false;
        IsSchedLoaded = false;
        OrangeCap = null;
        MaxSixes = null;
        PurpleCap = null;
        BestFigures = null;
        UserImage = null;
        CP_URL = null;
        CP_IMG = null;
        IsCPAdLoaded = false;

        mNo = 0;
        qtNo = 0;
        ptRow = 0;
        ptCol = 0;
    }

    private static string DefaultShareText() => ShareSentence + GameSettings.Current.ShareLink;

    private static string Indexed(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);

    private static string PointsTableKey() =>
        PointsTablePrefix + ptRow.ToString(CultureInfo.InvariantCulture) + ptCol.ToString(CultureInfo.InvariantCulture);

    private static void Save(string key, int value)
    {
        if (pending is not null)
        {
            pending.SetInt(key, value);
            return;
        }

        store.SetInt(key, value);
        store.Save();
    }

    private static void Save(string key, string value)
    {
        if (pending is not null)
        {
            pending.SetString(key, value ?? "");
            return;
        }

        store.SetString(key, value ?? "");
        store.Save();
    }

    private sealed class Unreachable : INetworkReachability
    {
        public NetworkReachability Reachability => NetworkReachability.NotReachable;
    }
}
