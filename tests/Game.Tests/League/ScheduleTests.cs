/*
 * Checks the schedule screen from its stored values to its labels, colours, scrolling and shared
 * text. A test first prepares the state, through StoreResults for values kept from an earlier
 * process or Fetch for a list loaded in this one, and only then opens the scene, because the
 * screen picks its source as it opens. Input then goes through Host, and Settle lets the list come
 * to rest before its offset is read. Fixtures are numbered from 1 on the screen but from 0 in the
 * store keys and the grid, so the helpers take different bases.
 */
using System.Globalization;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.League;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.Game.Tests.Screens;
using CreaseRush.League;
using Xunit;

namespace CreaseRush.Game.Tests.League;

public sealed class ScheduleTests : ScreenTest
{
    /// <summary>
    /// Store key of the seeding mark. At 0 the screen writes the default schedule over what is
    /// stored, unless a list was fetched in this process; at 1 it shows the stored values.
    /// </summary>
    private const string FirstLoad = "IPL_ST_FIRSTLOAD";
    private const float Step = ShowSchedule.ScrollStep;

    private ShowSchedule Screen => Find<ShowSchedule>(SceneNames.UICamera);

    /// <summary>
    /// How far the list is scrolled. Entry n sits at -(n - 1) steps inside the content, so raising
    /// the content by k steps puts entry k + 1 where entry 1 was.
    /// </summary>
    private float ListY => Object(ScheduleScene.MatchContent).Transform.LocalPosition.Y;

    [Fact]
    public void A_new_installation_offline_stores_the_default_schedule_in_one_transaction_and_shows_it_plain()
    {
        Online = false;
        var saves = Store.SaveCount;
        Open(SceneNames.Schedule);

        // Seeding writes at least 121 values, two for each of 60 fixtures and the mark, yet the
        // save count must stay where it was before the scene opened.
        Assert.Equal(saves, Store.SaveCount);
        Assert.Equal(1, Store.GetInt(FirstLoad));
        for (var n = 1; n <= 60; n++)
        {
            // Entry numbers start at 1 and store keys at 0, so fixture 1 is read from PRX1_MR0 and
            // PRX1_LT0.
            var i = (n - 1).ToString(CultureInfo.InvariantCulture);
            Assert.Equal(("Result", "0"), (Store.GetString("PRX1_MR" + i), Store.GetString("PRX1_LT" + i)));
            Assert.Equal("Result", Host.Label(Child(n, "/Txt_Result")));
            Assert.Equal((1f, 1f), (Host.ColorOf(Child(n, "/Img_T1")).A, Host.ColorOf(Child(n, "/Img_T2")).A));
            Assert.Equal(Screen.restClr, Host.ColorOf(Child(n, "/BG_MD")));
            Assert.False(Object(Child(n, "/Img_Live")).ActiveSelf);
        }

        // Fixtures 57 to 60 are the play-offs. With no sides stored, both names show the undecided
        // text and both pictures are emblem 0.
        for (var n = 57; n <= 60; n++)
        {
            Assert.Equal((ScheduleScene.ToBeDecided, ScheduleScene.ToBeDecided), (Host.Label(Child(n, "/Txt_T1")), Host.Label(Child(n, "/Txt_T2"))));
            Assert.Equal((MenuArt.Emblem(0), MenuArt.Emblem(0)), (Host.Sprite(Child(n, "/Img_T1")), Host.Sprite(Child(n, "/Img_T2"))));
        }

        Assert.Equal(0f, ListY);
    }

    [Fact]
    public void The_fixed_content_is_the_seasons_fixture_table()
    {
        Open(SceneNames.Schedule);

        foreach (var fixture in SeasonFixtures.All)
        {
            var n = fixture.Number;
            Assert.Equal(fixture.Details, Host.Label(Child(n, "/Txt_MD")));
            // The sides of a play-off come from stored slots and not from the table, so only its
            // details can be compared here.
            if (!fixture.IsPlayOff)
            {
                Assert.Equal((GameConstants.TeamNames[fixture.FirstSide], GameConstants.TeamNames[fixture.SecondSide]), (Host.Label(Child(n, "/Txt_T1")), Host.Label(Child(n, "/Txt_T2"))));
                Assert.Equal((MenuArt.Emblem(fixture.FirstSide), MenuArt.Emblem(fixture.SecondSide)), (Host.Sprite(Child(n, "/Img_T1")), Host.Sprite(Child(n, "/Img_T2"))));
            }

            // The entries sit one scroll step apart inside the list.
            Assert.Equal(-(n - 1) * Step, Object(ShowSchedule.EntryName(n)).Transform.LocalPosition.Y, 5);
        }
    }

    /// <summary>
    /// The stored value names the side that lost: "2" dims the second picture and "1" the first.
    /// Both "0" and an empty string dim neither.
    /// </summary>
    [Theory]
    [InlineData("2", 1f, ShowSchedule.LostAlpha)]
    [InlineData("1", ShowSchedule.LostAlpha, 1f)]
    [InlineData("0", 1f, 1f)]
    [InlineData("", 1f, 1f)]
    public void The_side_that_lost_is_dimmed_and_the_other_stays_opaque(string lost, float first, float second)
    {
        // Index 4 is fixture 5, which is the entry read below.
        StoreResults((4, lost, "SRH won by 29 runs"));
        Open(SceneNames.Schedule);

        Assert.Equal((first, second), (Host.ColorOf(Child(5, "/Img_T1")).A, Host.ColorOf(Child(5, "/Img_T2")).A));
        Assert.Equal("SRH won by 29 runs", Host.Label(Child(5, "/Txt_Result")));
        // The neighbouring entry must stay opaque, which would catch a result applied one place
        // too early.
        Assert.Equal(1f, Host.ColorOf(Child(4, "/Img_T2")).A);
    }

    /// <summary>
    /// The numbers are grid rows, counted from 0. A live row i above 3 scrolls the list by i - 3
    /// steps, so row 9 gives 6 and its fixture stands fourth from the top; rows up to 3 need no
    /// scrolling. With two live rows the later one decides: 5 and 12 give 9, not 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2 }, 0f)]
    [InlineData(new[] { 3 }, 0f)]
    [InlineData(new[] { 4 }, 1f)]
    [InlineData(new[] { 9 }, 6f)]
    [InlineData(new[] { 5, 12 }, 9f)]
    public void A_live_fixture_is_highlighted_and_from_the_fifth_on_scrolled_to(int[] live, float steps)
    {
        Fetch(live);
        Open(SceneNames.Schedule);

        foreach (var i in live)
        {
            Assert.Equal(Screen.liveClr, Host.ColorOf(Child(i + 1, "/BG_MD")));
            Assert.True(Object(Child(i + 1, "/Img_Live")).ActiveSelf);
        }

        Assert.Equal(Screen.restClr, Host.ColorOf(Child(1, "/BG_MD")));
        Assert.Equal(steps * Step, ListY);
        // The offset is right as soon as the scene is open and must not drift afterwards, so it is
        // read again a second later.
        Host.AdvanceReal(1f);
        Assert.Equal(steps * Step, ListY);
    }

    [Fact]
    public void After_a_restart_the_live_mark_of_the_last_fetch_is_not_shown()
    {
        Fetch([9]);
        // Clearing the flag after the fetch imitates a new process: the stored copy remains, but
        // the list no longer counts as loaded. The mark is set to 1 so that the defaults do not
        // replace that copy.
        GameConstants.IsSchedLoaded = false;
        Store.SetInt(FirstLoad, 1);
        Open(SceneNames.Schedule);

        Assert.Equal(Screen.restClr, Host.ColorOf(Child(10, "/BG_MD")));
        Assert.Equal(0f, ListY);
    }

    /// <summary>
    /// The word "Result" in either casing means that no result is known yet, so the text ends after
    /// the details. Any other value adds a third line.
    /// </summary>
    [Theory]
    [InlineData("Result", "MI vs DD\nMatch 1 · Wed 5 Apr · 7:30 PM · Harbour Ground")]
    [InlineData("RESULT", "MI vs DD\nMatch 1 · Wed 5 Apr · 7:30 PM · Harbour Ground")]
    [InlineData("MI won by 2 runs", "MI vs DD\nMatch 1 · Wed 5 Apr · 7:30 PM · Harbour Ground\nMI won by 2 runs")]
    public void A_fixture_is_shared_as_its_sides_and_details_and_its_result_once_there_is_one(string result, string text)
    {
        StoreResults((0, result == "MI won by 2 runs" ? "2" : "0", result));
        Open(SceneNames.Schedule);

        Host.Tap(Child(1, "/Btn_Share"));

        // The link line is added only to what is handed to the host; strShare keeps the text
        // without it.
        Assert.Equal([text + "\nAvailable at: " + GameSettings.Current.ShareLink], Host.Shared);
        Assert.Equal(text, Screen.strShare);
    }

    [Fact]
    public void After_a_restart_the_play_offs_show_the_stored_sides_and_undecided_slots_stay_to_be_decided()
    {
        Store.SetInt(FirstLoad, 1);
        // Two slots for each play-off, in order: 1 and 10 are fixture 57, 3 and 8 are 58, 0 and 0
        // are 59, 0 and 1 are 60. A 0 is an undecided side, so the final shows one open name
        // beside MI.
        int[] slots = [1, 10, 3, 8, 0, 0, 0, 1];
        for (var i = 0; i < slots.Length; i++)
        {
            Store.SetInt("PRX1_QT" + i.ToString(CultureInfo.InvariantCulture), slots[i]);
        }

        Open(SceneNames.Schedule);

        Assert.Equal(("MI", "GL", "RCB", "DD"), (Host.Label(Child(57, "/Txt_T1")), Host.Label(Child(57, "/Txt_T2")), Host.Label(Child(58, "/Txt_T1")), Host.Label(Child(58, "/Txt_T2"))));
        Assert.Equal((MenuArt.Emblem(1), MenuArt.Emblem(10)), (Host.Sprite(Child(57, "/Img_T1")), Host.Sprite(Child(57, "/Img_T2"))));
        Assert.Equal((ScheduleScene.ToBeDecided, ScheduleScene.ToBeDecided), (Host.Label(Child(59, "/Txt_T1")), Host.Label(Child(59, "/Txt_T2"))));
        Assert.Equal((ScheduleScene.ToBeDecided, "MI"), (Host.Label(Child(60, "/Txt_T1")), Host.Label(Child(60, "/Txt_T2"))));
        Assert.Equal(MenuArt.Emblem(0), Host.Sprite(Child(60, "/Img_T1")));

        // Entries far out of view are switched off, so the list goes to its end before fixture 57
        // is tapped.
        Host.PressKey(Key.End);
        Settle();
        Host.Tap(Child(57, "/Btn_Share"));
        Assert.StartsWith("MI vs GL\nQualifier 1 · ", Host.Shared.Single());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Stored_results_of_an_earlier_process_are_replaced_by_the_defaults_only_while_the_installation_never_seeded(int firstLoad, bool seeded)
    {
        StoreResults((0, "2", "MI won by 2 runs"));
        Store.SetInt("PRX1_QT0", 4);
        // This has to follow StoreResults, which sets the mark to 1 itself and would hide the case
        // of 0.
        Store.SetInt(FirstLoad, firstLoad);
        Open(SceneNames.Schedule);

        Assert.Equal(seeded ? "Result" : "MI won by 2 runs", Host.Label(Child(1, "/Txt_Result")));
        Assert.Equal(seeded ? 0 : 4, Store.GetInt("PRX1_QT0"));
        // The stored "2" dims the second side only if it survives; the default "0" leaves it
        // opaque.
        Assert.Equal(seeded ? 1f : ShowSchedule.LostAlpha, Host.ColorOf(Child(1, "/Img_T2")).A);
    }

    [Fact]
    public void After_a_fixture_list_has_been_fetched_in_this_process_nothing_is_seeded()
    {
        Fetch([]);
        Open(SceneNames.Schedule);

        // The mark is still 0, which alone would call for seeding. That it stays 0, and that the
        // fetched result of fixture 2 is shown, proves that the defaults were not written.
        Assert.Equal(0, Store.GetInt(FirstLoad));
        Assert.Equal("KKR won by 5 wickets", Host.Label(Child(2, "/Txt_Result")));
    }

    [Fact]
    public void The_wheel_and_the_keys_scroll_the_list_within_its_ends()
    {
        Open(SceneNames.Schedule);
        var scroll = Find<HandleScroll>(ScheduleScene.PanelScroll);
        // A page moves one entry less than fits in the view, so one entry stays visible across the
        // jump.
        var page = scroll.VisibleEntries - 1;
        Assert.InRange(page, 4, 7);

        Host.PressKey(Key.Up);
        Settle();
        Assert.Equal(0f, ListY);

        // A negative wheel value moves down the list, and -2 comes to three entries.
        Host.Scroll(new Vector2(0f, 0f), -2f);
        Settle();
        Assert.Equal(3f * Step, ListY, 4);

        Host.PressKey(Key.Down);
        Settle();
        Assert.Equal(4f * Step, ListY, 4);

        Host.PressKey(Key.PageDown);
        Settle();
        Assert.Equal((4f + page) * Step, ListY, 4);

        // Both keys are pressed before the list settles and both must count: from 4 + page, back
        // by page and then by one, leaves 3.
        Host.PressKey(Key.PageUp);
        Host.PressKey(Key.Up);
        Settle();
        Assert.Equal(3f * Step, ListY, 4);

        Host.PressKey(Key.End);
        Settle();
        Assert.Equal(scroll.Max, ListY, 4);
        Assert.True(Object(ShowSchedule.EntryName(60)).ActiveSelf);
        Assert.False(Object(ShowSchedule.EntryName(1)).ActiveSelf);
        // At the end of the list the wheel must not carry it past Max.
        Host.Scroll(new Vector2(0f, 0f), -3f);
        Settle();
        Assert.Equal(scroll.Max, ListY, 4);

        Host.PressKey(Key.Home);
        Settle();
        Assert.Equal(0f, ListY);

        // Entries well out of view are off, so they cost no drawing.
        Assert.True(Object(ShowSchedule.EntryName(1)).ActiveSelf);
        Assert.False(Object(ShowSchedule.EntryName(30)).ActiveSelf);
    }

    [Fact]
    public void A_drag_moves_the_list_with_the_pointer_and_lets_go_of_the_share_control_it_began_on()
    {
        Open(SceneNames.Schedule);
        // The point is taken before the drag, because the control moves away with the list.
        var share = CentreOf(Child(2, "/Btn_Share"));

        Host.Press(share);
        Host.Drag(share + new Vector2(0f, 0.5f));
        Host.Drag(share + new Vector2(0f, 1.4f));
        // The pointer travels in world units while the offset is local to the scaled list, so 1.4
        // is divided by the scale.
        Assert.Equal(1.4f / ScheduleScene.ListScale, ListY, 4);
        Host.Release(share + new Vector2(0f, 1.4f));
        Settle();

        Assert.Empty(Host.Shared);
        // After the release the list may run on or stay, but it must not fall back; the small
        // margin only absorbs rounding.
        Assert.True(ListY >= 1.4f / ScheduleScene.ListScale - 0.0001f);
        Assert.False(Find<Button>(Child(2, "/Btn_Share")).IsPressed);

        // A press that does not travel is a tap.
        Host.PressKey(Key.Home);
        Settle();
        Host.Tap(Child(3, "/Btn_Share"));
        Assert.StartsWith("RCB vs GL\n", Host.Shared.Single());
    }

    [Fact]
    public void Tab_walks_every_fixtures_share_control_in_order_both_ways_and_the_list_keeps_the_focused_one_in_view()
    {
        Open(SceneNames.Schedule);
        Assert.Equal(Enumerable.Range(1, 60), Walk(backwards: false));
        Host.PressKey(Key.Enter);
        Assert.StartsWith("TO BE DECIDED vs TO BE DECIDED\nFinal · ", Host.Shared.Single());

        // The focus already rests on fixture 60, so the way back first reaches 59 and counts 59
        // entries.
        Assert.Equal(Enumerable.Range(1, 59).Reverse(), Walk(backwards: true));
    }

    // The fixtures whose share control the focus reaches, in the order it reaches them, each checked to be in view.
    private List<int> Walk(bool backwards)
    {
        var ring = Find<FocusRing>(FocusRing.ObjectName);
        var scroll = Find<HandleScroll>(ScheduleScene.PanelScroll);
        var reached = new List<int>();
        if (backwards)
        {
            Host.KeyDown(Key.Shift);
        }

        // The limit of 70 presses leaves room for stops on other controls and ends the loop if the
        // focus gets stuck. The caller's comparison then fails instead of the test hanging.
        for (var press = 0; press < 70 && reached.Count < (backwards ? 59 : 60); press++)
        {
            Host.PressKey(Key.Tab);
            // Moving the focus can scroll the list, so the bounds are measured only after it has
            // come to rest.
            Settle();
            var focused = ring.Focused?.GameObject;
            if (focused?.Name != "Btn_Share")
            {
                continue;
            }

            // The fixture number is read from the name of the entry that holds the control, so
            // "Match_12" gives 12.
            reached.Add(int.Parse(focused.Parent!.Name["Match_".Length..], CultureInfo.InvariantCulture));
            var (min, max) = focused.GetComponent<BoxCollider>()!.WorldBounds();
            Assert.InRange(max.Y, scroll.ViewBottom, scroll.ViewTop);
            Assert.InRange(min.Y, scroll.ViewBottom, scroll.ViewTop);
        }

        Host.KeyUp(Key.Shift);
        return reached;
    }

    private static string Child(int n, string suffix) => ShowSchedule.ChildPath(n, suffix);

    private Vector2 CentreOf(string path)
    {
        var (min, max) = Find<BoxCollider>(path).WorldBounds();
        return (min + max) * 0.5f;
    }

    /// <summary>
    /// One second of real time lets a running scroll finish; an offset read earlier could be a
    /// value on the way.
    /// </summary>
    private void Settle() => Host.AdvanceReal(1f);

    /// <summary>
    /// Index counts from 0, so 4 writes fixture 5. The mark is set to 1 as well, as otherwise the
    /// screen would replace these values with its defaults on opening.
    /// </summary>
    private void StoreResults(params (int Index, string Lost, string Result)[] results)
    {
        Store.SetInt(FirstLoad, 1);
        foreach (var (index, lost, result) in results)
        {
            var i = index.ToString(CultureInfo.InvariantCulture);
            Store.SetString("PRX1_LT" + i, lost);
            Store.SetString("PRX1_MR" + i, result);
        }
    }

    // What the client leaves after a fixture list load: the grid, the flag and the stored copy.
    private void Fetch(int[] live)
    {
        // Row i holds fixture i + 1: its number, the side that lost, the result and the live mark,
        // in columns 0 to 3. Row 60 holds the eight play-off slots.
        var grid = new string?[100, 10];
        for (var i = 0; i < 60; i++)
        {
            grid[i, 0] = (i + 1).ToString(CultureInfo.InvariantCulture);
            grid[i, 1] = "0";
            grid[i, 2] = "Result";
            grid[i, 3] = live.Contains(i) ? "1" : "0";
        }

        // One decided fixture, number 2, lets a test tell fetched content from the defaults, which
        // read "Result" throughout.
        grid[1, 1] = "2";
        grid[1, 2] = "KKR won by 5 wickets";
        for (var slot = 0; slot < 8; slot++)
        {
            grid[60, slot] = "0";
        }

        GameConstants.Sched_Stats = grid;
        GameConstants.Sched_Stats_Length = 62;
        GameConstants.IsSchedLoaded = true;
        Persistent.GetComponent<CreaseRush.Game.Online.HandleCWCData>()!.FillSchedTable();
    }
}
