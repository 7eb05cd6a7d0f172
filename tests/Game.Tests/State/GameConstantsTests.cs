/*
 * Pins down the static game state: its defaults, what restoring and resetting change, when a match
 * counts as being played, and how binding treats the share text. The base class restores the
 * defaults and binds a memory store and a network before each case, so tests assign members
 * directly and need no clean-up for them. One test binds SQLite stores instead, to show that
 * stored values outlive both a closed database and a restore of the defaults.
 */
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.State;

public sealed class GameConstantsTests : GameStateTest
{
    [Fact]
    public void Before_any_match_is_chosen_the_state_is_a_five_over_single_player_chase_between_empty_sides()
    {
        Assert.Equal((1, 1, false, 5, 0), (GameConstants.GameMode, GameConstants.CurrGameMode, GameConstants.TMode, GameConstants.TotalOvers, GameConstants.FLoodLights));
        Assert.Equal((0, 0, 0, 0), (GameConstants.MyTeam, GameConstants.Opponent, GameConstants.Player1_team, GameConstants.Player2_team));
        // Side 0 is the empty entry of the table, so a team number that was not chosen yet still
        // gives a valid index and shows no name.
        Assert.Equal("", GameConstants.TeamNames[GameConstants.MyTeam]);
        Assert.Equal((0, 0, 0, false, false), (GameConstants.TotalRuns, GameConstants.TargetRuns, GameConstants.FirstInningsScore, GameConstants.IsSecondInningsStarted, GameConstants.IsFirstInningsOver));
        Assert.False(GameConstants.IsGameStarted || GameConstants.IsGamePaused || GameConstants.IsGameOver);
        Assert.Equal(Vector3.Zero, GameConstants.ballPos);
        Assert.Equal([6, 4, 3, 2, 1, 0], GameConstants.RunsArray);
        Assert.Null(GameConstants.SceneToLoad);
        // Both texts start as the digit "0", not as empty strings.
        Assert.Equal(("0", "0"), (GameConstants.TXT_LiveScore, GameConstants.MyName));
        Assert.Equal(0, GameConstants.AdCounter);
    }

    [Fact]
    public void The_table_of_sides_has_the_empty_entry_ten_clubs_and_sixteen_nations()
    {
        var names = GameConstants.TeamNames;
        // One empty entry, ten clubs and sixteen nations make 27. Clubs take indexes 1 to 10 and
        // nations 11 to 26; because a team is held as an index into this table, moving an entry
        // changes which side a number means.
        Assert.Equal(27, names.Length);
        Assert.Equal("", names[0]);
        Assert.Equal(["MI", "CSK", "RCB", "SRH", "KXIP", "RR", "KKR", "DD", "RPS", "GL"], names[1..11]);
        Assert.Equal(["IND", "AUS", "NZ", "ENG", "SA", "SL", "WI", "PAK", "BAN", "SCO", "ZIM", "NL", "IRE", "AFG", "OMA", "HKG"], names[11..]);
    }

    [Fact]
    public void The_texts_are_the_encouragements_and_the_share_sentence_with_the_link()
    {
        Assert.Equal(["CONCENTRATE HARD..!!!", "TRY TILL YOU SUCCEED..!!", "DONT GIVE UP..!!", "YOU CAN WIN..!!!"], GameConstants.TxtLose);
        // The whole text is compared, so a change to either the sentence or the default link in
        // the settings shows up here.
        Assert.Equal(
            "Get quick ball by ball T20 cricket scores and updates in your pocket with this classy 2.5D Cricket App/Game. Crease Rush Prime : https://creaserush.example/get",
            GameConstants.ShareText);
    }

    [Fact]
    public void The_grids_start_empty_at_their_sizes_and_nothing_is_loaded()
    {
        AssertEmptyGrid(GameConstants.IPL_Data, 10, 16);
        AssertEmptyGrid(GameConstants.Team_Stats, 10, 10);
        AssertEmptyGrid(GameConstants.PT_Stats, 10, 10);
        AssertEmptyGrid(GameConstants.Sched_Stats, 100, 10);
        // The grid has room for 100 rows from the start, so the number of rows in use is kept
        // apart from its size and begins at 0.
        Assert.Equal(0, GameConstants.Sched_Stats_Length);
        Assert.False(GameConstants.IsDataLoaded || GameConstants.IsLiveScoreLoaded || GameConstants.AreTexturesLoaded
            || GameConstants.IsPTLoaded || GameConstants.IsSchedLoaded || GameConstants.IsCPAdLoaded);
        Assert.All([GameConstants.OrangeCap, GameConstants.MaxSixes, GameConstants.PurpleCap, GameConstants.BestFigures, GameConstants.UserImage, GameConstants.CP_IMG], Assert.Null);
        Assert.Null(GameConstants.CP_URL);
        Assert.Equal((0, 0, 0, 0), (GameConstants.mNo, GameConstants.qtNo, GameConstants.ptRow, GameConstants.ptCol));
    }

    [Fact]
    public void Restoring_defaults_undoes_every_change_with_fresh_arrays_and_keeps_the_store()
    {
        // The score is kept in the bound store, unlike the members changed below, so it is the one
        // value here expected to outlast the restore.
        GameConstants.PlayerScore = 100;
        // The old arrays are held on to so that the test can tell new arrays from old ones
        // refilled in place.
        var runs = GameConstants.RunsArray;
        var grid = GameConstants.Sched_Stats;
        var picture = new Picture(1, 1, new byte[4]);
        GameConstants.SceneToLoad = "03_InGameScreen";
        GameConstants.GameMode = 2;
        GameConstants.TotalOvers = 20;
        GameConstants.FLoodLights = 1;
        GameConstants.TargetRuns = 88;
        GameConstants.IsGameOver = true;
        GameConstants.ballPos = new Vector3(1, 2, 3);
        // Changing elements, not the array reference, catches a restore that would only reassign a
        // shared default array: the 99 would still be there.
        GameConstants.RunsArray[0] = 99;
        GameConstants.TeamNames[1] = "XX";
        GameConstants.ShareText = "changed";
        // This is the last cell of the 100 by 10 grid.
        GameConstants.Sched_Stats[99, 9] = "x";
        GameConstants.Sched_Stats_Length = 60;
        GameConstants.OrangeCap = picture;
        GameConstants.IsCPAdLoaded = true;
        GameConstants.mNo = 12;

        GameConstants.RestoreDefaults();

        Assert.Equal((null, 1, 5, 0, 0, false), (GameConstants.SceneToLoad, GameConstants.GameMode, GameConstants.TotalOvers, GameConstants.FLoodLights, GameConstants.TargetRuns, GameConstants.IsGameOver));
        Assert.Equal(Vector3.Zero, GameConstants.ballPos);
        Assert.NotSame(runs, GameConstants.RunsArray);
        Assert.Equal(6, GameConstants.RunsArray[0]);
        Assert.Equal("MI", GameConstants.TeamNames[1]);
        Assert.StartsWith("Get quick ball by ball", GameConstants.ShareText);
        Assert.NotSame(grid, GameConstants.Sched_Stats);
        Assert.Null(GameConstants.Sched_Stats[99, 9]);
        Assert.Equal(0, GameConstants.Sched_Stats_Length);
        Assert.Null(GameConstants.OrangeCap);
        Assert.False(GameConstants.IsCPAdLoaded);
        Assert.Equal(0, GameConstants.mNo);
        // Restoring defaults leaves the bound store alone, so the score is still 100.
        Assert.Equal(100, GameConstants.PlayerScore);
    }

    [Fact]
    public void Resetting_the_match_state_keeps_the_target_and_the_chosen_match()
    {
        GameConstants.IsGameStarted = true;
        GameConstants.IsGamePaused = true;
        GameConstants.IsGameOver = true;
        GameConstants.TotalRuns = 54;
        // The target differs from the run total, so clearing one and keeping the other can be told
        // apart.
        GameConstants.TargetRuns = 53;
        GameConstants.TotalOvers = 10;
        GameConstants.MyTeam = 7;
        GameConstants.FLoodLights = 1;
        GameConstants.FirstInningsScore = 53;

        GameConstants.ResetVariables();

        // The three progress flags and the run total are cleared; the next assertion lists what
        // must stay, so a second innings still has its target of 53.
        Assert.Equal((false, false, false, 0), (GameConstants.IsGameStarted, GameConstants.IsGamePaused, GameConstants.IsGameOver, GameConstants.TotalRuns));
        Assert.Equal((53, 10, 7, 1, 53), (GameConstants.TargetRuns, GameConstants.TotalOvers, GameConstants.MyTeam, GameConstants.FLoodLights, GameConstants.FirstInningsScore));
    }

    /// <summary>
    /// The result is true only for started, not paused and not over. For example, a started match
    /// that is paused gives false, and so does one that is over, whether paused or not.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)] // countdown
    [InlineData(true, false, false, true)] // playing
    [InlineData(true, true, false, false)] // paused
    [InlineData(true, false, true, false)] // over
    [InlineData(true, true, true, false)]
    [InlineData(false, false, true, false)]
    public void A_match_counts_as_being_played_only_when_started_running_and_undecided(bool started, bool paused, bool over, bool playing)
    {
        GameConstants.IsGameStarted = started;
        GameConstants.IsGamePaused = paused;
        GameConstants.IsGameOver = over;
        Assert.Equal(playing, GameConstants.IsAllTrue());
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    public void The_internet_counts_as_available_whenever_the_platform_reports_a_network(NetworkReachability reachability, bool available)
    {
        // The network was bound before this change, so the answer must come from its present
        // state, not from a value taken at binding.
        Network.Reachability = reachability;
        Assert.Equal(available, GameConstants.IsInternetAvailable());
    }

    [Fact]
    public void Binding_after_the_settings_change_takes_the_new_share_link_but_keeps_a_changed_share_text()
    {
        GameSettings.Current = new GameSettings { ShareLink = "https://short.example/cr" };
        // The share text is still the default here, so binding rebuilds it from the sentence and
        // the new link. Once the text has been changed, as below, binding leaves it as it is.
        GameConstants.Bind(Store, Network);
        Assert.Equal(GameConstants.ShareSentence + "https://short.example/cr", GameConstants.ShareText);

        GameConstants.ShareText = "my own words";
        GameSettings.Current = new GameSettings { ShareLink = "https://other.example/" };
        GameConstants.Bind(Store, Network);
        Assert.Equal("my own words", GameConstants.ShareText);
    }

    [Fact]
    public void Binding_refuses_a_missing_store_or_network()
    {
        // The null-forgiving mark only quiets the compiler; the null still reaches the check at
        // run time.
        Assert.Throws<ArgumentNullException>(() => GameConstants.Bind(null!, Network));
        Assert.Throws<ArgumentNullException>(() => GameConstants.Bind(Store, null!));
    }

    [Fact]
    public void Values_survive_reopening_the_database_and_a_second_start_keeps_them()
    {
        var folder = Path.Combine(Path.GetTempPath(), "crease-rush-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, DataFolder.PreferencesFileName);
        var log = new Log();
        try
        {
            using (var first = SqlitePreferenceStore.Open(path, log))
            {
                GameConstants.Bind(first, Network);
                // A database with nothing saved yet reports a new player.
                Assert.True(GameConstants.IsNewPlayer);
                GameConstants.PlayerName = "blank";
                GameConstants.PlayerScore = 100;
                GameConstants.IsSoundEnabled = false;
                // The row selects which points table cell the next property writes, so it has to
                // be set first; the column stays at its default of 0.
                GameConstants.ptRow = 3;
                GameConstants.PointsTable = "RCB";
                GameConstants.IsNewPlayer = false;
            }

            // Memory is cleared between the two stores, so what is read later can only come from
            // the database. The first store is already closed, so stored properties must not be
            // touched until the next Bind.
            GameConstants.RestoreDefaults();
            using (var second = SqlitePreferenceStore.Open(path, log))
            {
                GameConstants.Bind(second, Network);
                // The restore put the row back to 0; without setting 3 again, the read would go to
                // another cell than the one holding "RCB".
                GameConstants.ptRow = 3;
                Assert.Equal((false, "blank", 100, false, "RCB"), (GameConstants.IsNewPlayer, GameConstants.PlayerName, GameConstants.PlayerScore, GameConstants.IsSoundEnabled, GameConstants.PointsTable));
                // The memory store is bound again before the second database closes, so the static
                // state does not keep a disposed store.
                GameConstants.Bind(Store, Network);
            }

            Assert.Empty(log.Lines);
        }
        finally
        {
            // Both stores are closed by now, so no open database file stands in the way of the
            // delete.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void AssertEmptyGrid(string?[,] grid, int rows, int columns)
    {
        Assert.Equal((rows, columns), (grid.GetLength(0), grid.GetLength(1)));
        // Enumerating a two-dimensional array visits every cell, and each must be null; an empty
        // string would fail.
        foreach (var cell in grid)
        {
            Assert.Null(cell);
        }
    }
}
