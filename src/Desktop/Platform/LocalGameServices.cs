using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;
using GameAchievements = CreaseRush.Game.Services.Achievements;

namespace CreaseRush.Desktop.Platform;

/// <summary>A leaderboard as the platform knows it, with the game's own running total for it.</summary>
internal sealed record LeaderboardInfo(string Id, string Title, Func<long> LocalTotal);

/// <summary>An achievement as the platform knows it: unlocked by the game at <paramref name="Wins"/> matches won.</summary>
internal sealed record AchievementInfo(string Id, string Title, int Wins);

/// <summary>What the local platform is configured with: the game's leaderboards and achievements, and its matches won.</summary>
internal sealed record GameServicesCatalogue(IReadOnlyList<LeaderboardInfo> Leaderboards, IReadOnlyList<AchievementInfo> Achievements, Func<int> LocalWins)
{
    /// <summary>This game's two leaderboards and five achievements, from the settings' ids and the persisted totals.</summary>
    public static GameServicesCatalogue ForGame() => new(
        [
            new(GameServiceIds.leaderboard_normal_mode, PointNames.Points, static () => GameConstants.PlayerScore),
            new(GameServiceIds.leaderboard_tournament_mode, PointNames.ContestPoints, static () => GameConstants.TournamentScore),
        ],
        [
            new(GameAchievements.ACH_FirstWin, "FIRST WIN", 1),
            new(GameAchievements.ACH_Win10, "TEN UP", 10),
            new(GameAchievements.ACH_Win25, "QUARTER CENTURY", 25),
            new(GameAchievements.ACH_Win50, "HALF CENTURY", 50),
            new(GameAchievements.ACH_Win100, "CENTURION", 100),
        ],
        static () => GameConstants.TotalMatchesWon);
}

/// <summary>Which of the platform's screens is in front of the game.</summary>
internal enum ServicesScreen
{
    None,
    Leaderboards,
    Achievements,
}

/// <summary>One leaderboard on the overlay: its best total and its latest reports, newest first.</summary>
internal sealed record LeaderboardLine(string Title, long? Best, IReadOnlyList<ScoreReport> Recent);

/// <summary>One achievement on the overlay: unlocked (with when) or locked, with the player's progress towards it.</summary>
internal sealed record AchievementLine(string Title, int Wins, DateTimeOffset? UnlockedAt, int Progress);

/// <summary>What an overlay shows, read once when it opens.</summary>
internal sealed record ServicesPage(ServicesScreen Screen, string Player, bool SignedIn, IReadOnlyList<LeaderboardLine> Leaderboards, IReadOnlyList<AchievementLine> Achievements);

/// <summary>
/// Game services on the desktop: a local profile in its own SQLite file (<see cref="GameServicesStore"/>) that
/// signs in when the file can be used. Reports and unlocks are committed there with their times; the leaderboard
/// and achievement screens are overlays in front of the game, read from the file — or, while signed out, from
/// the game's own totals. A new unlock shows a toast where the pop-up gravity puts it. Main thread only.
/// </summary>
internal sealed class LocalGameServices : IGameServices, IDisposable
{
    public const int RecentReports = 5;

    public static readonly ScreenRect CloseButton = HouseAdverts.CloseButton;

    private readonly string path;
    private readonly GameServicesCatalogue catalogue;
    private readonly Toast toast;
    private readonly Log log;
    private readonly TimeProvider time;
    private GameServicesStore? store;
    private bool debugLogging;
    private bool closePressed;
    private bool backArmed;
    private bool worldReleased;

    public LocalGameServices(string path, GameServicesCatalogue catalogue, Toast toast, Log log, TimeProvider? time = null)
    {
        this.path = path;
        this.catalogue = catalogue;
        this.toast = toast;
        this.log = log;
        this.time = time ?? TimeProvider.System;
    }

    public bool IsSignedIn => store is not null;

    public PopupGravity Gravity { get; private set; } = PopupGravity.Top;

    /// <summary>The screen in front of the game.</summary>
    public ServicesScreen Screen { get; private set; }

    /// <summary>What the open screen shows; changes only when a screen opens.</summary>
    public ServicesPage? Page { get; private set; }

    /// <summary>Increases each time a screen opens, so the host lays its texts out once per opening.</summary>
    public int PageVersion { get; private set; }

    public void Initialize(bool debugLogging)
    {
        this.debugLogging = debugLogging;
        Debug($"Game services: set up with {catalogue.Leaderboards.Count} leaderboards and {catalogue.Achievements.Count} achievements, profile file {path}");
    }

    public void SignIn(Action<bool>? completed = null)
    {
        if (store is null)
        {
            store = GameServicesStore.Open(path, time, out var problem, out var setAside);
            if (setAside is not null)
            {
                log.Write($"Game services: the profile file {path}: {setAside}");
            }

            if (store is null)
            {
                log.Write($"Game services: sign-in failed, the profile file {path} cannot be used ({problem}); the game keeps its own totals");
            }
            else
            {
                log.Write($"Game services: signed in as {store.PlayerName}");
            }
        }

        completed?.Invoke(store is not null);
    }

    public void SetPopupGravity(PopupGravity gravity)
    {
        Gravity = gravity;
        Debug($"Game services: pop-ups at the {gravity.ToString().ToLowerInvariant()}");
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? completed = null)
    {
        var ok = false;
        if (Known(leaderboardId, catalogue.Leaderboards, static b => b.Id) is null)
        {
            log.Write($"Game services: score {score} for unknown leaderboard '{leaderboardId}' refused");
        }
        else if (store is null)
        {
            log.Write($"Game services: not signed in; score {score} for '{leaderboardId}' not recorded");
        }
        else if (!store.AddScore(leaderboardId, score, time.GetUtcNow(), out var problem))
        {
            log.Write($"Game services: score {score} for '{leaderboardId}' could not be recorded ({problem})");
        }
        else
        {
            ok = true;
            Debug($"Game services: score {score} recorded on '{leaderboardId}'");
        }

        completed?.Invoke(ok);
    }

    public void UnlockAchievement(string achievementId, Action<bool>? completed = null)
    {
        var ok = false;
        var achievement = Known(achievementId, catalogue.Achievements, static a => a.Id);
        if (achievement is null)
        {
            log.Write($"Game services: unknown achievement '{achievementId}' refused");
        }
        else if (store is null)
        {
            log.Write($"Game services: not signed in; achievement '{achievement.Title}' not unlocked");
        }
        else if (!store.Unlock(achievementId, time.GetUtcNow(), out var isNew, out var problem))
        {
            log.Write($"Game services: achievement '{achievement.Title}' could not be unlocked ({problem})");
        }
        else
        {
            ok = true;
            if (isNew)
            {
                log.Write($"Game services: achievement unlocked: {achievement.Title}");
                toast.Show("Achievement unlocked: " + achievement.Title, atTop: Gravity == PopupGravity.Top);
            }
        }

        completed?.Invoke(ok);
    }

    public void ShowLeaderboards() => Open(ServicesScreen.Leaderboards);

    public void LoadPlayerScore(string leaderboardId, Action<long?> loaded)
    {
        if (Known(leaderboardId, catalogue.Leaderboards, static b => b.Id) is null)
        {
            log.Write($"Game services: scores of unknown leaderboard '{leaderboardId}' refused");
            loaded(null);
            return;
        }

        loaded(store?.Best(leaderboardId));
    }

    public void ShowAchievements() => Open(ServicesScreen.Achievements);

    /// <summary>Closes the screen in front of the game.</summary>
    public void Close()
    {
        if (Screen != ServicesScreen.None)
        {
            log.Write($"Game services: {Screen.ToString().ToLowerInvariant()} closed");
        }

        Screen = ServicesScreen.None;
        closePressed = false;
        backArmed = false;
    }

    /// <summary>While a screen is open it takes all of the frame's input: its close button and the back key close it.</summary>
    public AdvertClaim TakeInput(in AdvertInputFrame frame, Input world)
    {
        if (Screen == ServicesScreen.None)
        {
            worldReleased = false;
            return AdvertClaim.None;
        }

        if (!worldReleased)
        {
            worldReleased = true;
            HouseAdverts.LetGo(world);
        }

        if (frame.BackPressed)
        {
            backArmed = true;
        }

        if (frame.BackReleased && backArmed)
        {
            Close();
            return AdvertClaim.Everything;
        }

        if (frame.Pressed)
        {
            closePressed = CloseButton.Contains(frame.Point);
        }

        if (frame.Released)
        {
            if (closePressed && CloseButton.Contains(frame.Point))
            {
                Close();
            }

            closePressed = false;
        }

        return AdvertClaim.Everything;
    }

    public void Dispose()
    {
        store?.Dispose();
        store = null;
    }

    private void Open(ServicesScreen screen)
    {
        Page = Read(screen);
        PageVersion++;
        Screen = screen;
        closePressed = false;
        backArmed = false;
        var what = screen == ServicesScreen.Leaderboards ? "leaderboards shown (" + Describe(Page.Leaderboards) : "achievements shown (" + Describe(Page.Achievements);
        log.Write("Game services: " + what + (Page.SignedIn ? ")" : "; not signed in, this device's totals)"));
    }

    private ServicesPage Read(ServicesScreen screen)
    {
        var boards = new List<LeaderboardLine>(catalogue.Leaderboards.Count);
        foreach (var board in catalogue.Leaderboards)
        {
            boards.Add(store is null
                ? new LeaderboardLine(board.Title, board.LocalTotal(), [])
                : new LeaderboardLine(board.Title, store.Best(board.Id), store.Recent(board.Id, RecentReports)));
        }

        var wins = catalogue.LocalWins();
        var unlocked = store?.Unlocked();
        var achievements = new List<AchievementLine>(catalogue.Achievements.Count);
        foreach (var achievement in catalogue.Achievements)
        {
            DateTimeOffset? at = unlocked is not null && unlocked.TryGetValue(achievement.Id, out var when) ? when : null;
            achievements.Add(new AchievementLine(achievement.Title, achievement.Wins, at, Math.Min(wins, achievement.Wins)));
        }

        return new ServicesPage(screen, GameConstants.ShownPlayerName, store is not null, boards, achievements);
    }

    private static string Describe(IReadOnlyList<LeaderboardLine> boards)
    {
        var parts = new string[boards.Count];
        for (var i = 0; i < boards.Count; i++)
        {
            var best = boards[i].Best is { } b ? b.ToString(CultureInfo.InvariantCulture) : "none";
            parts[i] = $"{boards[i].Title} best {best}, {boards[i].Recent.Count} reports";
        }

        return string.Join("; ", parts);
    }

    private static string Describe(IReadOnlyList<AchievementLine> achievements)
    {
        var unlocked = 0;
        foreach (var achievement in achievements)
        {
            if (achievement.UnlockedAt is not null)
            {
                unlocked++;
            }
        }

        return $"{unlocked} of {achievements.Count} unlocked";
    }

    private static T? Known<T>(string id, IReadOnlyList<T> items, Func<T, string> idOf)
        where T : class
    {
        foreach (var item in items)
        {
            if (idOf(item) == id)
            {
                return item;
            }
        }

        return null;
    }

    private void Debug(string line)
    {
        if (debugLogging)
        {
            log.Write(line);
        }
    }
}
