/*
 * Tests the points table screen: which table it stores and shows, the text it shares and the
 * timing of its advert. Tests prepare the store, the first-load flag and IsPTLoaded before opening
 * the scene, because those decide whether defaults replace the stored table. Results are then read
 * from the store, from labels and sprites, or from the shared text. A table is eight rows of nine
 * text cells, in the order given by Columns.
 */
using System.Globalization;
using CreaseRush.Game.League;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.Game.Tests.Screens;
using Xunit;

namespace CreaseRush.Game.Tests.League;

public sealed class PointsTableTests : ScreenTest
{
    private const string FirstLoad = "IPL_PT_FIRSTLOAD";

    // A fetched table as the league would send it: position, side, P W L T NR, NRR, points.
    private static readonly string[][] Fetched =
    [
        ["01", "01", "10", "6", "4", "0", "0", "-0.281", "12"],
        ["02", "10", "10", "5", "4", "0", "1", "+0.762", "11"],
        ["03", "03", "9", "5", "4", "0", "0", "+0.664", "10"],
        ["04", "08", "9", "5", "4", "0", "0", "-0.575", "10"],
        ["05", "07", "9", "4", "4", "0", "1", "+0.240", "9"],
        ["06", "09", "9", "4", "5", "0", "0", "-0.119", "8"],
        ["07", "04", "9", "4", "5", "0", "0", "-0.191", "8"],
        ["08", "05", "9", "3", "6", "0", "0", "-0.431", "6"],
    ];

    /// <summary>
    /// The index here is also the column number in the store key and in a table row. Column 1 is
    /// the badge, checked as a sprite; the others are labels.
    /// </summary>
    private static readonly string[] Columns = ["Txt_Pos", "Img_Team", "Txt_Mat", "Txt_Won", "Txt_Lost", "Txt_Tied", "Txt_NR", "Txt_NetRR", "Txt_Pts"];

    /// <summary>
    /// Looked up afresh on each use, so it needs an opened scene.
    /// </summary>
    private ShowPointsTable Screen => Find<ShowPointsTable>(SceneNames.UICamera);

    [Fact]
    public void A_new_installation_offline_stores_the_default_table_in_one_transaction_and_shows_it()
    {
        var saves = Store.SaveCount;
        Open(SceneNames.PointsTable);

        // Opening the screen must leave SaveCount unchanged, although the flag and the cells can
        // be read back from the store.
        Assert.Equal(saves, Store.SaveCount);
        Assert.Equal(1, Store.GetInt(FirstLoad));
        // The default order is not simply 01 to 08: side 09 stands second and side 10 sixth.
        string[] sides = ["01", "09", "03", "04", "05", "10", "07", "08"];
        for (var row = 0; row < 8; row++)
        {
            Assert.Equal((row + 1).ToString("00", CultureInfo.InvariantCulture), Stored(row, 0));
            Assert.Equal(sides[row], Stored(row, 1));
            for (var column = 2; column < 9; column++)
            {
                Assert.Equal("0", Stored(row, column));
                Assert.Equal("0", Host.Label(Cell(row, column)));
            }

            Assert.Equal("Team_" + sides[row], Host.Sprite(Cell(row, 1)));
        }

        Assert.Equal("RPS", Host.Label(PointsTableScene.RowName(1) + "/Txt_Team"));
    }

    [Fact]
    public void After_a_table_has_been_fetched_in_this_process_nothing_is_seeded_and_the_fetched_table_shows()
    {
        StoreTable(Fetched);
        GameConstants.IsPTLoaded = true;
        Open(SceneNames.PointsTable);

        // The flag still reads 0, which shows that the seeding step was skipped and not merely
        // overwritten.
        Assert.Equal(0, Store.GetInt(FirstLoad));
        AssertShows(Fetched);
        Assert.Equal("GL", Host.Label(PointsTableScene.RowName(1) + "/Txt_Team"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_stored_table_of_an_earlier_process_is_replaced_by_the_defaults_only_while_the_installation_never_seeded(int firstLoad, bool seeded)
    {
        // IsPTLoaded is not set here, so the flag alone decides. With 0 the leader's 12 points
        // become 0 and the second side changes from 10 to 09; with 1 both stored values stay.
        StoreTable(Fetched);
        Store.SetInt(FirstLoad, firstLoad);
        Open(SceneNames.PointsTable);

        Assert.Equal(1, Store.GetInt(FirstLoad));
        Assert.Equal(seeded ? "0" : "12", Host.Label(Cell(0, 8)));
        Assert.Equal(seeded ? "09" : "10", Stored(1, 1));
    }

    [Fact]
    public void The_share_text_holds_the_header_exactly_eight_row_lines_a_blank_line_and_the_link()
    {
        Open(SceneNames.PointsTable);
        Host.Tap("Btn_ShareTable");

        string[] sides = ["MI", "RPS", "RCB", "SRH", "KXIP", "GL", "KKR", "DD"];
        var expected = "Pos  Points  Team\n";
        for (var row = 0; row < 8; row++)
        {
            // Points of 0 are shared as 00, and the side numbers appear as short team names.
            expected += " 0" + (row + 1).ToString(CultureInfo.InvariantCulture) + "        00        " + sides[row] + "\n";
        }

        expected += "\nFull points table at: " + GameSettings.Current.ShareLink;
        Assert.Equal([expected], Host.Shared);
        var lines = Host.Shared[0].Split('\n');
        // One header, eight rows, a blank line and the link make 11 lines, which puts the blank
        // one at index 9.
        Assert.Equal(11, lines.Length);
        Assert.Equal("", lines[9]);
    }

    /// <summary>
    /// Padding applies to whole numbers only: 7 becomes 07 and 104 keeps its three digits, while
    /// 12.5 and an empty cell pass through unchanged. The label on screen shows the stored text in
    /// each case.
    /// </summary>
    [Theory]
    [InlineData("7", "07")]
    [InlineData("12", "12")]
    [InlineData("104", "104")]
    [InlineData("1234", "1234")]
    [InlineData("12.5", "12.5")]
    [InlineData("", "")]
    public void Points_are_shared_with_at_least_two_digits_all_of_them_and_a_cell_that_is_no_whole_number_as_it_stands(string points, string shared)
    {
        var table = Copy(Fetched);
        table[0][8] = points;
        StoreTable(table);
        GameConstants.IsPTLoaded = true;
        Open(SceneNames.PointsTable);

        World.SendTo(SceneNames.UICamera, nameof(ShowPointsTable.ShareScore), 0);

        Assert.Equal(" 01        " + shared + "        MI", Host.Shared.Single().Split('\n')[1]);
        Assert.Equal(points, Host.Label(Cell(0, 8)));
    }

    /// <summary>
    /// A 7 is read as side 07 and gets that side's badge and name. Text such as x or -3 falls back
    /// to Team_00 and is itself shown as the name, on screen and in the shared text.
    /// </summary>
    [Theory]
    [InlineData("7", "Team_07", "KKR")]
    [InlineData("x", "Team_00", "x")]
    [InlineData("-3", "Team_00", "-3")]
    public void A_side_cell_outside_the_two_digit_rule_still_draws_a_badge(string side, string emblem, string name)
    {
        var table = Copy(Fetched);
        // Row 2 is the third line of the table, hence the 03 and the 10 points in the expected
        // share line.
        table[2][1] = side;
        StoreTable(table);
        GameConstants.IsPTLoaded = true;
        Open(SceneNames.PointsTable);

        Assert.Equal(emblem, Host.Sprite(Cell(2, 1)));
        Assert.Equal(name, Host.Label(PointsTableScene.RowName(2) + "/Txt_Team"));
        Assert.Contains(" 03        10        " + name + "\n", Screen.strShare);
    }

    [Fact]
    public void The_interstitial_routine_asks_for_the_advert_after_five_seconds()
    {
        Open(SceneNames.PointsTable);
        Screen.StartRoutine(Screen.ShowIntAdPT());

        // The two steps add up to 5.1 seconds, so the five-second mark is crossed only in the
        // second.
        Host.Advance(4.9f);
        Assert.Empty(Messages.Received);
        Host.Advance(0.2f);
        Assert.Equal(["ShowInterstitialAd"], Messages.Received);
    }

    private static string Cell(int row, int column) => PointsTableScene.RowName(row) + "/" + Columns[column];

    /// <summary>
    /// Each row is copied as well as the outer array; otherwise a test that edits a cell would
    /// change the shared Fetched table for the others.
    /// </summary>
    private static string[][] Copy(string[][] table) => [.. table.Select(row => row.ToArray())];

    /// <summary>
    /// The key ends in the row and column digits, so row 2, column 1 is PRX1_PT21. Both must match
    /// what StoreTable writes.
    /// </summary>
    private string Stored(int row, int column) => Store.GetString("PRX1_PT" + row.ToString(CultureInfo.InvariantCulture) + column.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Has to run before the scene opens, and expects at least eight rows of nine cells.
    /// </summary>
    private void StoreTable(string[][] table)
    {
        for (var row = 0; row < 8; row++)
        {
            for (var column = 0; column < 9; column++)
            {
                Store.SetString("PRX1_PT" + row.ToString(CultureInfo.InvariantCulture) + column.ToString(CultureInfo.InvariantCulture), table[row][column]);
            }
        }
    }

    private void AssertShows(string[][] table)
    {
        for (var row = 0; row < 8; row++)
        {
            // The badge name is built from the raw cell, so this suits tables with two-digit
            // sides; a cell of 7 would expect Team_7 while the screen draws Team_07.
            Assert.Equal("Team_" + table[row][1], Host.Sprite(Cell(row, 1)));
            foreach (var column in (int[])[0, 2, 3, 4, 5, 6, 7, 8])
            {
                Assert.Equal(table[row][column], Host.Label(Cell(row, column)));
            }
        }
    }
}
