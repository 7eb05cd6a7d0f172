/*
 * Checks how the static properties of GameConstants map onto a preference store: which key each
 * one uses, whether it is held as an int or a string, and that a set is saved at once. The
 * theories name a property as text and reach it through the reflection helpers at the bottom,
 * while the facts use the properties directly. Store comes from the base class, and the exact
 * Count and SaveCount asserts need it empty and unsaved when a test starts. Indexed properties
 * build their key from static cursors, so a cursor has to be set before the property is read or
 * written.
 */
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.State;

public sealed class PersistedPropertyTests : GameStateTest
{
    [Theory]
    [InlineData("PlayerScore", "IPL_PlayerScore")]
    [InlineData("TotalSixes", "QVL_TotalSixes")]
    [InlineData("TotalFours", "QVL_TotalFours")]
    [InlineData("TotalMatchesWon", "IPL_TotalMatchesWon")]
    [InlineData("TotalMatchesLost", "IPL_TotalMatchesLost")]
    [InlineData("TournamentScore", "PRX1_TrnmtScore")]
    public void An_int_property_is_stored_as_an_int_under_its_key_and_saved(string property, string key)
    {
        // This single set has to account for exactly one entry and one save, so a setter that also
        // touched a second key would fail the counts below.
        SetInt(property, 42);

        Assert.Equal(42, Store.GetInt(key));
        Assert.Equal(1, Store.Count);
        Assert.Equal(1, Store.SaveCount);

        // Changing the entry behind the property's back shows that the getter reads the store and
        // does not return a remembered 42.
        Store.SetInt(key, 7);
        Assert.Equal(7, GetInt(property));
    }

    [Theory]
    [InlineData("PlayerName", "IPL_PlayerName")]
    [InlineData("PlayerEmail", "IPL_PlayerEmail")]
    [InlineData("PlayerFBID", "PRX4_FBID")]
    [InlineData("CurrDay", "PRX3_CurrDay")]
    public void A_string_property_is_stored_as_a_string_under_its_key_and_saved(string property, string key)
    {
        SetString(property, "blank");

        Assert.Equal("blank", Store.GetString(key));
        Assert.Equal(1, Store.Count);
        Assert.Equal(1, Store.SaveCount);

        Store.SetString(key, "Monday");
        Assert.Equal("Monday", GetString(property));
    }

    /// <summary>
    /// Cursors are joined as plain decimal digits. Row 7 and column 8 give PRX1_PT78, and row 0 and
    /// column 5 give PRX1_PT05, where the 0 is the row and not padding. The match keys take one
    /// number, so their second value plays no part.
    /// </summary>
    [Theory]
    [InlineData("MatchResult", 3, 0, "PRX1_MR3")]
    [InlineData("MatchResult", 12, 0, "PRX1_MR12")]
    [InlineData("MatchResult", 0, 0, "PRX1_MR0")]
    [InlineData("LostTeam", 3, 0, "PRX1_LT3")]
    [InlineData("LostTeam", 59, 0, "PRX1_LT59")]
    [InlineData("PointsTable", 3, 0, "PRX1_PT30")]
    [InlineData("PointsTable", 7, 8, "PRX1_PT78")]
    [InlineData("PointsTable", 0, 5, "PRX1_PT05")]
    public void An_indexed_string_key_is_the_prefix_and_the_cursors_without_padding(string property, int first, int second, string key)
    {
        // The first value goes into both mNo and ptRow so that one body serves the match keys and
        // the table keys.
        GameConstants.mNo = first;
        GameConstants.ptRow = first;
        GameConstants.ptCol = second;

        SetString(property, "won");

        Assert.Equal("won", Store.GetString(key));
        Assert.Equal(1, Store.Count);
        Assert.Equal(1, Store.SaveCount);
    }

    [Theory]
    [InlineData(0, "PRX1_QT0")]
    [InlineData(3, "PRX1_QT3")]
    [InlineData(10, "PRX1_QT10")]
    public void The_qualified_team_of_a_slot_is_an_int_under_its_indexed_key(int slot, string key)
    {
        // The slot has to be chosen before the set, because the setter works out its key from qtNo
        // at that moment.
        GameConstants.qtNo = slot;
        GameConstants.QualTeams = 7;
        Assert.Equal(7, Store.GetInt(key));
        Assert.Equal(1, Store.SaveCount);
    }

    [Fact]
    public void A_cursor_reads_its_own_entry_and_not_a_zero_padded_one()
    {
        // PRX1_MR03 and PRX1_PT3 are decoys: a padded key would read "padded", and a key that lost
        // its column would read "wrong".
        Store.SetString("PRX1_MR03", "padded");
        Store.SetString("PRX1_MR3", "fixture 3");
        Store.SetString("PRX1_LT3", "CSK");
        Store.SetString("PRX1_PT30", "row 3 col 0");
        Store.SetString("PRX1_PT3", "wrong");

        GameConstants.mNo = 3;
        GameConstants.ptRow = 3;
        GameConstants.ptCol = 0;

        Assert.Equal("fixture 3", GameConstants.MatchResult);
        Assert.Equal("CSK", GameConstants.LostTeam);
        Assert.Equal("row 3 col 0", GameConstants.PointsTable);

        // Moving the cursor changes the key of the next read. Nothing was stored under match 4, so
        // the result is the empty string and not the text of fixture 3.
        GameConstants.mNo = 4;
        Assert.Equal("", GameConstants.MatchResult);
    }

    [Fact]
    public void Muting_stores_one_and_unmuting_stores_zero()
    {
        // The stored int means muted, the reverse of the property. A missing int reads as 0, so
        // sound is on until somebody mutes it.
        GameConstants.IsSoundEnabled = false;
        Assert.Equal(1, Store.GetInt("PRX1_IsSoundEnabled"));
        Assert.False(GameConstants.IsSoundEnabled);

        GameConstants.IsSoundEnabled = true;
        Assert.Equal(0, Store.GetInt("PRX1_IsSoundEnabled"));
        Assert.True(GameConstants.IsSoundEnabled);
        // Two sets give two saves; the reads in between must add none.
        Assert.Equal(2, Store.SaveCount);
    }

    [Fact]
    public void The_new_player_flag_is_stored_inverted()
    {
        // A stored 1 means the player is no longer new, so a store without the entry describes a
        // new player.
        GameConstants.IsNewPlayer = false;
        Assert.Equal(1, Store.GetInt("PRX4_NewPlayer"));
        Assert.False(GameConstants.IsNewPlayer);

        GameConstants.IsNewPlayer = true;
        Assert.Equal(0, Store.GetInt("PRX4_NewPlayer"));
        Assert.True(GameConstants.IsNewPlayer);
    }

    [Fact]
    public void A_fresh_installation_is_a_new_player_with_sound_on_and_nothing_counted()
    {
        // Nothing is written first, so these reads all fall on missing entries and show the
        // defaults.
        Assert.True(GameConstants.IsNewPlayer);
        Assert.True(GameConstants.IsSoundEnabled);
        Assert.Equal(
            (0, 0, 0, 0, 0, 0, 0),
            (GameConstants.PlayerScore, GameConstants.TotalSixes, GameConstants.TotalFours, GameConstants.TotalMatchesWon,
                GameConstants.TotalMatchesLost, GameConstants.TournamentScore, GameConstants.QualTeams));
        Assert.Equal(
            ("", "", "", "", "", "", ""),
            (GameConstants.PlayerName, GameConstants.PlayerEmail, GameConstants.PlayerFBID, GameConstants.CurrDay,
                GameConstants.MatchResult, GameConstants.LostTeam, GameConstants.PointsTable));
        // Reading a default must not write it back, or merely looking at a profile would create
        // entries.
        Assert.Equal(0, Store.Count);
    }

    [Fact]
    public void A_value_stored_as_another_kind_reads_as_missing()
    {
        // Each entry would show if it were converted: 12 sixes, the name "5", and sound off. The
        // defaults below prove that the kind has to match.
        Store.SetString("QVL_TotalSixes", "12");
        Store.SetInt("IPL_PlayerName", 5);
        Store.SetString("PRX1_IsSoundEnabled", "1");

        Assert.Equal(0, GameConstants.TotalSixes);
        Assert.Equal("", GameConstants.PlayerName);
        Assert.True(GameConstants.IsSoundEnabled);
    }

    [Fact]
    public void Each_increment_of_a_total_is_saved_at_once()
    {
        // An increment is a get followed by a set, so each turn depends on the value stored by the
        // turn before. After the third turn both the total and the save count are 3.
        for (var four = 1; four <= 4; four++)
        {
            GameConstants.TotalFours++;
            Assert.Equal(four, Store.GetInt("QVL_TotalFours"));
            Assert.Equal(four, Store.SaveCount);
        }
    }

    /// <summary>
    /// The null target works because the properties are static. The value is boxed, so its type has
    /// to suit the property or the reflection call throws.
    /// </summary>
    private static void SetInt(string property, int value) => Property(property).SetValue(null, value);

    private static int GetInt(string property) => (int)Property(property).GetValue(null)!;

    private static void SetString(string property, string value) => Property(property).SetValue(null, value);

    private static string GetString(string property) => (string)Property(property).GetValue(null)!;

    /// <summary>
    /// A misspelt name in a data row fails here with that name in the message, not later as a null
    /// reference.
    /// </summary>
    private static System.Reflection.PropertyInfo Property(string name) =>
        typeof(GameConstants).GetProperty(name) ?? throw new ArgumentException($"no property {name}", nameof(name));
}
