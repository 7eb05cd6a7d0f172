/*
 * Runs LocalGameServices against a real SQLite profile in a temporary folder, with a clock the
 * tests step by hand and a toast and log they can read. xUnit builds the class anew for each test
 * case, so files and fields start fresh, while GameSettings and GameConstants are static and have
 * to be put back in Dispose. A restart is imitated by disposing one services object and creating
 * another on the same path. Most tests sign in, report or unlock, then read the overlay page; the
 * last one plays whole matches on a headless host.
 */
using System.Numerics;
using CreaseRush.Desktop.Platform;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Game;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>The desktop's game services: the local profile's SQLite file, its overlays and its toasts, alone and under the whole game.</summary>
[Collection(nameof(GameStateCollection))]
public sealed class LocalGameServicesTests : IDisposable
{
    private const string Board = "BOARD_NORMAL_00001";
    private const string Contest = "BOARD_CONTEST_0001";
    private const string First = "ACH_FIRST_WIN_0001";
    private const string Ten = "ACH_TEN_WINS_00001";

    private readonly string folder = Directory.CreateTempSubdirectory("crease-rush-services-").FullName;
    private readonly Log log = new();
    private readonly Toast toast = new();
    /// <summary>
    /// Time stands still until a test steps it, so report times and the stamps in set-aside file
    /// names can be asserted to the second.
    /// </summary>
    private readonly StepClock clock = new(new DateTimeOffset(2026, 12, 23, 18, 30, 0, TimeSpan.Zero));
    /// <summary>
    /// The catalogue reads both figures through lambdas, so a test may change them after the
    /// services exist. No test reports a score of 777, which makes a board that shows this device's
    /// total easy to tell from one that shows a stored report.
    /// </summary>
    private long localTotal = 777;
    private int localWins = 3;

    private string ProfilePath => Path.Combine(folder, GameServicesStore.FileName);

    /// <summary>
    /// Statics are reset first, so later tests in the collection do not inherit this test's
    /// settings or its preference store. The folder goes last; tests must have disposed their
    /// services by then, since an open database file can block the deletion on Windows.
    /// </summary>
    public void Dispose()
    {
        GameSettings.Current = new GameSettings();
        GameConstants.RestoreDefaults();
        GameConstants.Bind(new MemoryPreferenceStore(), new RecordingReachability());
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Order matters here: tests pick out entries by index, so Board and First must stay at
    /// position 0 and Ten at position 1.
    /// </summary>
    private GameServicesCatalogue Catalogue() => new(
        [new(Board, "NORMAL MODE", () => localTotal), new(Contest, "CONTEST MODE", () => 10)],
        [new(First, "FIRST WIN", 1), new(Ten, "TEN UP", 10)],
        () => localWins);

    private LocalGameServices Services(string? path = null) => new(path ?? ProfilePath, Catalogue(), toast, log, clock);

    /// <summary>
    /// Relies on the callback running before ReportScore returns. The outcome starts as false, so a
    /// callback that never comes counts as a refusal.
    /// </summary>
    private static bool Report(LocalGameServices services, long score, string board)
    {
        var outcome = false;
        services.ReportScore(score, board, ok => outcome = ok);
        return outcome;
    }

    /// <summary>
    /// Surrounding spaces are trimmed from a usable name, while an empty one, one with angle
    /// brackets and one of 20 characters each give way to the default.
    /// </summary>
    [Theory]
    [InlineData("Asha", "Asha")]
    [InlineData("  Asha  ", "Asha")]
    [InlineData("", "Player")]
    [InlineData("<script>", "Player")]
    [InlineData("a name much too long", "Player")]
    public void The_name_shown_is_the_profiles_own_or_the_default_and_never_the_login(string stored, string shown)
    {
        var prefs = new MemoryPreferenceStore();
        GameConstants.Bind(prefs, new RecordingReachability());
        // No row expects "root", so the assertions fail if the page falls back on this name.
        GameConstants.PlayerName = "root";
        // Writing to the store directly hands over the raw text, so the cleaning has to happen
        // when the name is read.
        prefs.SetString("CR_ChosenName", stored);
        using var services = Services();
        services.SignIn();
        services.ShowLeaderboards();

        Assert.Equal(shown, services.Page!.Player);
        Assert.Equal(shown, GameConstants.ShownPlayerName);
        // The expected log line is the same for each row: even when the page shows Asha, the log
        // says Player.
        Assert.Contains(log.Lines, l => l == "Game services: signed in as Player");
    }

    [Fact]
    public void A_leaderboard_total_is_read_from_the_profile_and_is_unknown_while_signed_out()
    {
        // Starting from -1 separates a callback that never ran from one that answered null, which
        // means the total is unknown.
        long? Load(LocalGameServices services, string board)
        {
            long? total = -1;
            services.LoadPlayerScore(board, value => total = value);
            return total;
        }

        // The block disposes the first services before the second opens the same file further
        // down.
        using (var services = Services())
        {
            Assert.Null(Load(services, Board));
            services.SignIn();
            // Signed in but with nothing reported, the answer is still null and not the 777 held
            // on this device.
            Assert.Null(Load(services, Board));
            Report(services, 300, Board);
            // A lower score after a higher one must not replace it: 300 then 120 still loads as
            // 300, so the total is the best report, not the latest.
            Report(services, 120, Board);
            Report(services, 40, Contest);
            Assert.Equal((300L, 40L), (Load(services, Board), Load(services, Contest)));
            Assert.Null(Load(services, "NOT_A_BOARD_000001"));
            Assert.Contains(log.Lines, l => l.Contains("scores of unknown leaderboard 'NOT_A_BOARD_000001' refused", StringComparison.Ordinal));
        }

        // Nothing is reported through this second object, so its 300 can only come from the file.
        using var again = Services();
        again.SignIn();
        Assert.Equal(300L, Load(again, Board));
    }

    [Fact]
    public void Signing_in_opens_the_profile_file_in_wal_with_full_sync_and_keeps_every_report_with_its_time()
    {
        using (var services = Services())
        {
            var signedIn = false;
            services.SignIn(ok => signedIn = ok);
            Assert.True(signedIn);
            Assert.True(File.Exists(ProfilePath));

            // Seven reports, a minute apart: 100 goes in at 18:30 and 700 at 18:36. The clock
            // moves after each report, so it reads 18:37 when the loop ends, yet the newest report
            // must carry 18:36.
            for (var score = 100; score <= 700; score += 100)
            {
                Assert.True(Report(services, score, Board));
                clock.Step(TimeSpan.FromMinutes(1));
            }

            Assert.True(Report(services, 40, Contest));
            Assert.False(Report(services, 5, "NOT_A_BOARD_000001"));
            Assert.Contains(log.Lines, l => l.Contains("unknown leaderboard 'NOT_A_BOARD_000001' refused", StringComparison.Ordinal));
        }

        // Opening the store directly exposes the journal settings and the raw rows. In SQLite a
        // synchronous value of 2 means FULL.
        using var reopened = GameServicesStore.Open(ProfilePath, clock, out var problem, out _)!;
        Assert.Equal("", problem);
        Assert.Equal(("wal", 2), (reopened.JournalMode, reopened.Synchronous));
        Assert.Equal(700, reopened.Best(Board));
        Assert.Equal(40, reopened.Best(Contest));
        // Of the seven reports the five latest come back, newest first, so 200 and 100 drop out.
        var recent = reopened.Recent(Board, LocalGameServices.RecentReports);
        Assert.Equal([700L, 600, 500, 400, 300], recent.Select(r => r.Score));
        Assert.Equal(new DateTimeOffset(2026, 12, 23, 18, 36, 0, TimeSpan.Zero), recent[0].ReportedAt);
    }

    [Fact]
    public void An_achievement_unlocks_once_with_one_toast_where_the_pop_ups_go_and_stays_unlocked_after_a_restart()
    {
        using (var services = Services())
        {
            services.SignIn();
            services.SetPopupGravity(PopupGravity.Bottom);
            services.UnlockAchievement(First);
            Assert.True(toast.IsVisible);
            Assert.Equal(("Achievement unlocked: FIRST WIN", false), (toast.Text, toast.AtTop));

            // The first toast has to run its full time before the second unlock, or it would still
            // be visible and the check below would prove nothing. Moving the clock a day on means
            // an unlock time written twice would show up as the wrong date after the restart.
            toast.Step(Toast.ShowSeconds);
            clock.Step(TimeSpan.FromDays(1));
            // Unlocking something already unlocked still reports success to the caller; it just
            // raises no toast.
            var again = false;
            services.UnlockAchievement(First, ok => again = ok);
            Assert.True(again);
            Assert.False(toast.IsVisible);
        }

        using (var restarted = Services())
        {
            restarted.SignIn();
            restarted.UnlockAchievement(First);
            Assert.False(toast.IsVisible);
            restarted.ShowAchievements();
            var page = restarted.Page!;
            Assert.Equal(new DateTimeOffset(2026, 12, 23, 18, 30, 0, TimeSpan.Zero), page.Achievements[0].UnlockedAt);
            // Three local wins show as progress of 3 out of 10, with no unlock time.
            Assert.Equal((null, 3, 10), (page.Achievements[1].UnlockedAt, page.Achievements[1].Progress, page.Achievements[1].Wins));
        }

        // Both services objects write to the same log, so a single line proves the restart did not
        // announce the unlock again.
        Assert.Single(log.Lines, l => l == "Game services: achievement unlocked: FIRST WIN");
    }

    [Fact]
    public void When_the_profile_cannot_be_used_sign_in_fails_nothing_is_recorded_and_the_overlays_show_this_devices_totals()
    {
        // A file stands where the profile's folder should be.
        File.WriteAllText(Path.Combine(folder, "not-a-folder"), "");
        using var services = Services(Path.Combine(folder, "not-a-folder", GameServicesStore.FileName));
        // Starts as true so that the callback itself must deliver the failure.
        var signedIn = true;
        services.SignIn(ok => signedIn = ok);
        Assert.False(signedIn);
        Assert.False(services.IsSignedIn);

        Assert.False(Report(services, 900, Board));
        services.UnlockAchievement(First);
        Assert.False(toast.IsVisible);

        // Twelve wins exceed both goals, so progress is capped at each one: 12 becomes 1 of 1 and
        // 10 of 10. Reaching a goal this way still leaves UnlockedAt null, because nothing was
        // recorded.
        localWins = 12;
        services.ShowLeaderboards();
        Assert.Equal(ServicesScreen.Leaderboards, services.Screen);
        var page = services.Page!;
        Assert.False(page.SignedIn);
        // Without a profile the boards fall back on the catalogue's lambdas, giving 777 and 10.
        // The refused 900 must not appear, and a null best would show as -1.
        Assert.Equal([(777L, 0), (10L, 0)], page.Leaderboards.Select(b => (b.Best ?? -1, b.Recent.Count)));

        services.ShowAchievements();
        Assert.Equal([(1, 1), (10, 10)], services.Page!.Achievements.Select(a => (a.Progress, a.Wins)));
        Assert.All(services.Page.Achievements, a => Assert.Null(a.UnlockedAt));
        Assert.Contains(log.Lines, l => l.StartsWith("Game services: sign-in failed", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.EndsWith("not signed in, this device's totals)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_profile_is_moved_aside_whole_and_a_fresh_one_signs_in()
    {
        File.WriteAllText(ProfilePath, "this is not a database, it only has the name of one");
        // A log belongs to its database, so it has to move aside along with it; the pattern below
        // matches both names, hence two files.
        File.WriteAllText(ProfilePath + "-wal", "stale log");
        using var services = Services();
        services.SignIn();

        Assert.True(services.IsSignedIn);
        var aside = Directory.GetFiles(folder, GameServicesStore.FileName + ".damaged-*");
        Assert.Equal(2, aside.Length);
        Assert.Contains(aside, f => File.ReadAllText(f) == "this is not a database, it only has the name of one");
        Assert.Contains(log.Lines, l => l.Contains(": was damaged (no SQLite header); moved it aside to game-services.db.damaged-", StringComparison.Ordinal));
        Assert.True(Report(services, 10, Board));
    }

    /// <summary>
    /// Each row names the damage, the tag put in the set-aside file's name, which of the three
    /// files must be moved, and whether the 41 reported beforehand survives. A sound database keeps
    /// its reports even when the files beside it are thrown out.
    /// </summary>
    [Theory]
    [InlineData("scores table of another layout, old journal format", "damaged", "db", false)]
    [InlineData("garbage wal beside a sound profile", "stray", "wal shm", true)]
    [InlineData("leftover wal with no profile", "orphaned", "wal", false)]
    public void Whatever_is_found_in_place_of_the_profile_is_kept_aside_as_it_was_and_sign_in_still_succeeds(string kind, string tag, string keptAside, bool reportsStay)
    {
        using (var first = Services())
        {
            first.SignIn();
            Assert.True(Report(first, 41, Board));
        }

        switch (kind)
        {
            case "scores table of another layout, old journal format":
                File.Delete(ProfilePath);
                // Pooling is off so that disposing the connection really closes the file; a pooled
                // handle could stay open and get in the way of the move.
                using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={ProfilePath};Pooling=False"))
                {
                    connection.Open();
                    using var command = connection.CreateCommand();
                    // This is a valid SQLite file, so a header check alone would accept it; the
                    // wrong columns in scores have to be noticed. The DELETE journal mode leaves
                    // no log beside it, which is why this row expects just the database to move.
                    command.CommandText = "PRAGMA journal_mode=DELETE; CREATE TABLE scores (player TEXT, points REAL); INSERT INTO scores VALUES ('x', 1.5)";
                    command.ExecuteNonQuery();
                }

                break;
            case "garbage wal beside a sound profile":
                File.WriteAllBytes(ProfilePath + "-wal", [.. Enumerable.Range(0, 3000).Select(i => (byte)(i * 7))]);
                File.WriteAllBytes(ProfilePath + "-shm", new byte[32768]);
                break;
            default:
                File.Delete(ProfilePath);
                File.WriteAllText(ProfilePath + "-wal", "a log with no database");
                break;
        }

        // The bytes are captured before sign-in touches anything, so the comparison below can show
        // that the files were moved unaltered.
        var found = new[] { "", "-wal", "-shm" }.Where(s => File.Exists(ProfilePath + s)).ToDictionary(s => s, s => File.ReadAllBytes(ProfilePath + s));
        using var services = Services();
        services.SignIn();

        Assert.True(services.IsSignedIn);
        // The stamp is the clock's unmoved start, 18:30:00 on 23 December 2026, and any -wal or
        // -shm ending follows it.
        var aside = $"{ProfilePath}.{tag}-20261223183000";
        foreach (var (suffix, name) in new[] { ("", "db"), ("-wal", "wal"), ("-shm", "shm") })
        {
            // Checks both directions: the files named in the row must be set aside, and the others
            // must not be.
            Assert.Equal(keptAside.Split(' ').Contains(name), File.Exists(aside + suffix));
            if (File.Exists(aside + suffix))
            {
                Assert.Equal(found[suffix], File.ReadAllBytes(aside + suffix));
            }
        }

        // One log line covers the whole move, even when two files go.
        Assert.Single(log.Lines, l => l.Contains(Path.GetFileName(aside), StringComparison.Ordinal));
        // A lost report reads as null, not 777, because a signed-in page does not borrow this
        // device's totals.
        Assert.Equal(reportsStay ? 41L : null, Best(services));
        Assert.True(Report(services, 50, Board));
    }

    /// <summary>
    /// Reads the first board through the overlay, then closes it so the services are left with no
    /// screen open.
    /// </summary>
    private static long? Best(LocalGameServices services)
    {
        services.ShowLeaderboards();
        var best = services.Page!.Leaderboards[0].Best;
        services.Close();
        return best;
    }

    [Fact]
    public void An_open_overlay_takes_every_input_and_closes_on_its_close_button_or_on_the_release_of_the_back_key()
    {
        using var services = Services();
        services.SignIn();
        var input = new Input();
        var close = LocalGameServices.CloseButton.Centre;
        var elsewhere = new Vector2(270f, 500f);
        Assert.Equal(AdvertClaim.None, services.TakeInput(new AdvertInputFrame(elsewhere, true, false, false, false), input));

        services.ShowLeaderboards();
        Assert.Equal(AdvertClaim.Everything, services.TakeInput(new AdvertInputFrame(elsewhere, true, false, false, false), input));
        // The press before this landed elsewhere, so letting go over the button must not close the
        // overlay. Press and release both have to fall on it, as in the next two calls.
        services.TakeInput(new AdvertInputFrame(close, false, true, false, false), input);
        Assert.Equal(ServicesScreen.Leaderboards, services.Screen);
        services.TakeInput(new AdvertInputFrame(close, true, false, false, false), input);
        services.TakeInput(new AdvertInputFrame(close, false, true, false, false), input);
        Assert.Equal(ServicesScreen.None, services.Screen);

        services.ShowAchievements();
        // The back key going down is claimed but closes nothing. Its release closes the overlay
        // and is claimed as well, so the game underneath does not act on the same key.
        Assert.Equal(AdvertClaim.Everything, services.TakeInput(new AdvertInputFrame(elsewhere, false, false, true, false), input));
        Assert.Equal(ServicesScreen.Achievements, services.Screen);
        Assert.Equal(AdvertClaim.Everything, services.TakeInput(new AdvertInputFrame(elsewhere, false, false, false, true), input));
        Assert.Equal(ServicesScreen.None, services.Screen);
    }

    [Fact]
    public void Under_the_whole_game_the_first_and_the_tenth_win_unlock_once_each_and_the_totals_survive_a_restart()
    {
        // All three runs share this preferences file, the profile and the toast, which is what
        // makes the later runs restarts of the first.
        var preferences = Path.Combine(folder, DataFolder.PreferencesFileName);
        Run(wins => Assert.Equal(1, wins));
        Assert.Equal(1, toast.Version);
        Assert.Equal("Achievement unlocked: FIRST WIN", toast.Text);

        // Nine wins are planted before the match, so winning it makes exactly ten.
        Run(wins => Assert.Equal(10, wins), before: () => GameConstants.TotalMatchesWon = 9);
        Assert.Equal("Achievement unlocked: TEN UP", toast.Text);
        // The version counts toasts shown, so an unchanged value after the eleventh win proves
        // nothing was announced again.
        var toasts = toast.Version;

        long best = 0;
        Run(
            wins => Assert.Equal(11, wins),
            after: services =>
            {
                services.ShowLeaderboards();
                best = services.Page!.Leaderboards[0].Best ?? -1;
                Assert.Equal(3, services.Page.Leaderboards[0].Recent.Count);
                services.ShowAchievements();
                Assert.Equal(2, services.Page!.Achievements.Count(a => a.UnlockedAt is not null));
            });
        Assert.Equal(toasts, toast.Version);
        Assert.Equal(GameConstants.PlayerScore, best);

        // One process of the game: the menu signs in, then one match is won.
        void Run(Action<int> checkWins, Action? before = null, Action<LocalGameServices>? after = null)
        {
            using var store = SqlitePreferenceStore.Open(preferences, log);
            using var services = new LocalGameServices(ProfilePath, GameServicesCatalogue.ForGame(), toast, log, clock);
            var host = new HeadlessHost(seed: 5, preferences: store, services: platform => platform with { GameServices = services });
            // Static state left by the previous run is reset before booting, as a new process
            // would begin.
            GameConstants.RestoreDefaults();
            GameBoot.Install(host.World);
            GameBoot.Start(host.World, SceneNames.IntroScreen);
            host.Step();
            Assert.True(services.IsSignedIn);
            Assert.Equal(PopupGravity.Bottom, services.Gravity);
            // Runs after the boot, so that starting the game cannot overwrite what the test
            // plants.
            before?.Invoke();

            GameConstants.MyTeam = 1;
            GameConstants.Opponent = 2;
            GameConstants.TotalOvers = 2;
            // A target this low is passed by a single four, so one ball decides the match.
            GameConstants.TargetRuns = 3;
            host.World.LoadScene(SceneNames.InGameScreen);
            host.Step();
            host.Tap(MatchNames.BtnResumePath);
            // The cap of 600 steps turns a match that never starts into a failed assertion instead
            // of an endless loop.
            for (var i = 0; i < 600 && !GameConstants.IsGameStarted; i++)
            {
                host.Step();
            }

            // A tapped ball adds its offer to the innings and tells the controller.
            GameConstants.TotalRuns += 4;
            // The runs must already be in the total when the controller is told. The message is
            // handled at once: the game is over on the next line without another step.
            host.World.SendTo(MatchNames.UICamera, nameof(Game.Match.Game.SetRuns), 4);
            Assert.True(GameConstants.IsGameOver);
            checkWins(GameConstants.TotalMatchesWon);
            after?.Invoke(services);
        }
    }

    /// <summary>
    /// Overrides just the wall clock; timestamps and timers taken from this provider would still
    /// run on system time.
    /// </summary>
    private sealed class StepClock(DateTimeOffset start) : TimeProvider
    {
        private DateTimeOffset now = start;

        public void Step(TimeSpan by) => now += by;

        public override DateTimeOffset GetUtcNow() => now;
    }
}
