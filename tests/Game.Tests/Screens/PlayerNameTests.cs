/*
 * Follows the player's name from key presses in the settings panel to the store and to
 * GameConstants.ShownPlayerName. A test opens the settings, starts an edit by a tap or by Enter,
 * types through Host, and ends the edit with Enter, Back or a press elsewhere. The caption on the
 * row shows the text as it stands, with an underscore after it during an edit. The CR_NameAsked
 * key in the store decides whether the leaderboards button asks for a name first, so the tests of
 * the field itself set it beforehand.
 */
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Screens;

/// <summary>The player's chosen name: typed into the settings panel's name row, stored, shown; asked once per profile.</summary>
public sealed class PlayerNameTests : ScreenTest
{
    private const string Row = IntroObjects.PanelSettings + "/" + IntroObjects.BtnPlayerName;
    private const string Caption = Row + "/Txt_Caption";

    /// <summary>
    /// Found again on each read, because opening the scene again makes the earlier field out of
    /// date.
    /// </summary>
    private PlayerNameField Field => Find<PlayerNameField>(Row);

    /// <summary>
    /// Opens the menu with its settings panel showing. The name counts as already asked for, and
    /// that is stored before the scene opens so that no prompt gets in the way; the half second
    /// lets the panel open.
    /// </summary>
    private void OpenSettings()
    {
        Store.SetInt("CR_NameAsked", 1);
        Open(SceneNames.IntroScreen);
        Host.Tap("Btn_Settings");
        Host.AdvanceReal(0.5f);
    }

    [Fact]
    public void A_name_typed_into_the_settings_is_stored_and_shown_on_the_row_and_to_the_game_services_after_a_restart()
    {
        OpenSettings();
        Assert.Equal("NAME: Player", Host.Label(Caption));

        Host.Tap(Row);
        Assert.Equal("NAME: Player_", Host.Label(Caption));
        // An edit starts with the current name in the row, so its six letters are removed one at a
        // time.
        for (var i = 0; i < "Player".Length; i++)
        {
            Host.PressKey(Key.Backspace);
        }

        Host.Type("  Asha R.");
        Host.PressKey(Key.Enter);

        Assert.False(Field.IsEditing);
        // The two leading spaces are trimmed when the name is kept, while the inner space and the
        // full stop stay.
        Assert.Equal("Asha R.", Store.GetString("CR_ChosenName"));
        Assert.Equal(("NAME: Asha R.", "Asha R."), (Host.Label(Caption), GameConstants.ShownPlayerName));

        // The Enter that kept the name pressed nothing else: the row is not being edited again.
        Host.Step();
        Assert.False(Field.IsEditing);

        Open(SceneNames.IntroScreen);
        Assert.Equal("NAME: Asha R.", Host.Label(Caption));
    }

    [Fact]
    public void Enter_on_the_focused_row_edits_it_Enter_keeps_it_and_so_does_a_press_elsewhere()
    {
        OpenSettings();
        Find<FocusRing>(FocusRing.ObjectName).FocusOn(Find<Button>(Row));
        Host.PressKey(Key.Enter);
        Assert.True(Field.IsEditing);

        // "Player" loses its last letter and gains "r1", which makes "Player1".
        Host.PressKey(Key.Backspace);
        Host.Type("r1");
        Host.PressKey(Key.Enter);
        Assert.False(Field.IsEditing);
        Assert.Equal("Player1", GameConstants.ShownPlayerName);

        // The row keeps the focus after an edit, so another Enter starts the next one.
        Host.PressKey(Key.Enter);
        Assert.True(Field.IsEditing);
        Host.Type("!x");
        Host.Tap(IntroObjects.PanelSettings + "/Txt_More");

        Assert.False(Field.IsEditing);
        // The exclamation mark is not taken, so only the x is added, and the tap on a plain label
        // keeps the name just as Enter does.
        Assert.Equal("Player1x", GameConstants.ShownPlayerName);
    }

    /// <summary>
    /// Spaces are taken while typing, but a name of spaces alone is refused on Enter. Other
    /// characters outside the permitted set are dropped one by one, so "Ravi" survives its
    /// neighbours, and the 26 letters stop at 16.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // What is typed after clearing the row, and what the row then holds while still editing.
        { "", "" },
        { "   ", "   " },
        { "<>;/\\\"@", "" },
        { "Ravi\u00e9!", "Ravi" },
        { "abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnop" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Characters_that_are_not_a_name_are_not_taken_and_an_empty_name_is_refused_keeping_the_old_one(string typed, string held)
    {
        // The old name is chosen before the menu opens, so that the row starts from it and there
        // is something to fall back on.
        GameConstants.TryChoosePlayerName("Asha");
        OpenSettings();
        Host.Tap(Row);
        for (var i = 0; i < "Asha".Length; i++)
        {
            Host.PressKey(Key.Backspace);
        }

        Host.Type(typed);
        Assert.Equal("NAME: " + held + "_", Host.Label(Caption));

        Host.PressKey(Key.Enter);
        var expected = held.Trim().Length == 0 ? "Asha" : held;
        Assert.Equal(("NAME: " + expected, expected), (Host.Label(Caption), GameConstants.ShownPlayerName));
        // The refusal is logged exactly when the held text is blank; dropping or cutting
        // characters does not count as one.
        Assert.Equal(held.Trim().Length == 0, Host.LogLines.Any(l => l.StartsWith("Name refused", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The edit has to use up the Back key: the typed letters are gone, and PopUpRate on the menu
    /// stays closed.
    /// </summary>
    [Fact]
    public void The_back_key_cancels_an_edit_and_does_not_also_go_back_from_the_menu()
    {
        GameConstants.TryChoosePlayerName("Asha");
        OpenSettings();
        Host.Tap(Row);
        Host.Type("xyz");
        Host.PressKey(Key.Back);

        Assert.False(Field.IsEditing);
        Assert.Equal(("NAME: Asha", "Asha"), (Host.Label(Caption), GameConstants.ShownPlayerName));
        Assert.False(Object(IntroObjects.PopUpRate).ActiveSelf);
    }

    [Fact]
    public void The_first_leaderboards_press_of_a_profile_asks_for_the_name_and_later_ones_open_the_board()
    {
        // OpenSettings is not used here, since it would mark the name as already asked for.
        Open(SceneNames.IntroScreen);
        Host.Tap("Btn_LB");
        Host.AdvanceReal(0.5f);
        Assert.True(Field.IsEditing);
        Assert.False(Object(IntroObjects.PanelLB).ActiveSelf);
        Assert.Same(Find<Button>(Row), Find<FocusRing>(FocusRing.ObjectName).Focused);

        // Cancelling gives no name, yet the question counts as asked, so the next press opens the
        // board.
        Host.PressKey(Key.Back);
        Host.Tap(IntroObjects.PanelSettings + "/Btn_Close");
        Host.AdvanceReal(0.5f);
        Host.Tap("Btn_LB");
        Host.AdvanceReal(0.5f);
        Assert.False(Field.IsEditing);
        Assert.True(Object(IntroObjects.PanelLB).ActiveSelf);

        // Still asked after a restart; a new profile (the new-player reset clears the store) is asked again.
        Open(SceneNames.IntroScreen);
        Host.Tap("Btn_LB");
        Assert.False(Field.IsEditing);

        // Clearing the store also removes the mark that the question was asked.
        Store.DeleteAll();
        Open(SceneNames.IntroScreen);
        Host.Tap("Btn_LB");
        Assert.True(Field.IsEditing);
    }
}
