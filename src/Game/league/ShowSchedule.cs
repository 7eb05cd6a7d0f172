using System.Collections;
using System.Globalization;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.League;

namespace CreaseRush.Game.League;

/// <summary>
/// "07_IPLSchedule": the season's 60 fixtures with their stored results, the losing side dimmed, the fixture being
/// played highlighted and scrolled to, the play-offs filled with the sides the server names, and any fixture shared as
/// text. Everything but the live mark comes from the copy kept in the preference store.
/// </summary>
public sealed class ShowSchedule : Component
{
    /// <summary>Distance between two fixtures inside <see cref="MatchContent"/>, and the list's scroll step.</summary>
    public const float ScrollStep = 0.6392f;

    /// <summary>Alpha of the losing side's emblem.</summary>
    public const float LostAlpha = 0.3f;

    /// <summary>Background colour of the fixture being played now.</summary>
    public Color liveClr = Palette.CardTint(Color.FromBytes(24, 92, 64, 240));

    /// <summary>Background colour of every other fixture.</summary>
    public Color restClr = Palette.CardTint(Palette.Card);

    /// <summary>The container of the 60 fixture entries, moved to scroll the list.</summary>
    public GameObject? MatchContent;

    /// <summary>The share text of the last fixture shared.</summary>
    public string strShare = "";

    /// <summary>The line under the list that says where the results come from.</summary>
    public TextLabel? Txt_Status;

    /// <summary>Name of the entry of fixture <paramref name="mNo"/> (1 to 60).</summary>
    public static string EntryName(int mNo) => "Match_" + mNo.ToString(CultureInfo.InvariantCulture);

    /// <summary>Path of a child of the entry of fixture <paramref name="mNo"/>, such as "/Txt_Result".</summary>
    public static string ChildPath(int mNo, string suffix) => EntryName(mNo) + suffix;

    /// <summary>Seeds the stored schedule when this installation never has and no fixture list has been fetched in this process, then draws it.</summary>
    public void FirstTime()
    {
        if (GameConstants.ScheduleFirstLoad == 0 && !GameConstants.IsSchedLoaded)
        {
            GameConstants.StoreTogether(static () =>
            {
                GameConstants.ScheduleFirstLoad = 1;
                for (var i = 0; i < SeasonFixtures.Count; i++)
                {
                    GameConstants.mNo = i;
                    GameConstants.MatchResult = "Result";
                    GameConstants.LostTeam = "0";
                    if (i < SeasonFixtures.PlayOffSlots)
                    {
                        GameConstants.qtNo = i;
                        GameConstants.QualTeams = 0;
                    }
                }
            });
        }

        ShowQual();
        ShowSched();
    }

    /// <summary>Places the stored play-off slots in fixtures 57 to 60.</summary>
    public void ShowQual()
    {
        for (var m = SeasonFixtures.Qualifier1; m <= SeasonFixtures.Final; m++)
        {
            var slot = SeasonFixtures.FirstSlotOf(m);
            HandleQualTeams(m, 1, slot);
            HandleQualTeams(m, 2, slot + 1);
        }
    }

    /// <summary>Places play-off slot <paramref name="i"/> as side <paramref name="tNo"/> (1 or 2) of fixture <paramref name="mNo"/>; an undecided slot keeps the placeholder.</summary>
    public void HandleQualTeams(int mNo, int tNo, int i)
    {
        GameConstants.qtNo = i;
        var team = GameConstants.QualTeams;
        if (team == 0)
        {
            return;
        }

        if (team < 0 || team >= GameConstants.TeamNames.Length)
        {
            World.Log.Write($"Play-off slot {i.ToString(CultureInfo.InvariantCulture)} holds side {team.ToString(CultureInfo.InvariantCulture)}, which the game does not know; it stays to be decided");
            return;
        }

        var side = tNo.ToString(CultureInfo.InvariantCulture);
        if (World.Find(ChildPath(mNo, "/Img_T" + side))?.GetComponent<SpriteRenderer>() is { } emblem)
        {
            emblem.Sprite = MenuArt.Emblem(team);
            emblem.Color = Color.White;
        }

        if (World.Find(ChildPath(mNo, "/Txt_T" + side))?.GetComponent<TextLabel>() is { } name)
        {
            name.FontSize = ScheduleScene.NameSize;
            name.SetText(GameConstants.TeamNames[team]);
        }
    }

    /// <summary>Draws the result, the losing side and the live state of all 60 fixtures.</summary>
    public void ShowSched()
    {
        for (var i = 0; i < SeasonFixtures.Count; i++)
        {
            var n = i + 1;
            GameConstants.mNo = i;
            var result = World.Find(ChildPath(n, "/Txt_Result"));
            var text = GameConstants.MatchResult;
            SetObjText(result, text);
            result?.GetComponent<TextLabel>()?.Color = IsNoResultYet(text) ? ScheduleScene.PendingInk : Color.White;

            var lost = GameConstants.LostTeam;
            if (lost is "1" or "2")
            {
                var emblem = World.Find(ChildPath(n, "/Img_T" + lost))?.GetComponent<SpriteRenderer>();
                emblem?.Color = emblem.Color.WithAlpha(LostAlpha);
            }

            var live = GameConstants.IsSchedLoaded && GameConstants.Sched_Stats[i, 3] == "1";
            World.Find(ChildPath(n, "/BG_MD"))?.GetComponent<SpriteRenderer>()?.Color = live ? liveClr : restClr;
            World.Find(ChildPath(n, "/Img_Live"))?.SetActive(live);
            if (live && i >= 4 && MatchContent is not null)
            {
                var at = MatchContent.Transform.LocalPosition;
                MatchContent.Transform.LocalPosition = new Vector3(at.X, (i - 3) * ScrollStep, at.Z);
            }
        }
    }

    /// <summary>Logs the object's name, sets the text of its label and commits it.</summary>
    public void SetObjText(GameObject? go, string str)
    {
        if (go is null)
        {
            return;
        }

        World.Log.Write("Obj Name = " + go.Name);
        go.GetComponent<TextLabel>()?.SetText(str);
    }

    /// <summary>Refresh: fetches the fixture list and loads this screen again when it has been stored; offline, the no-internet notice.</summary>
    public void UpdateST()
    {
        if (LeagueLayout.IsOnlineOrSaysSo(World))
        {
            Txt_Status?.SetText("Fetching the latest results…");
            World.SendTo(SceneNames.PersistantObject, "LoadSched", 1);
        }
    }

    /// <summary>Back to the main menu.</summary>
    public void ShowIntro() => World.LoadScene(SceneNames.IntroScreen);

    /// <summary>Shares fixture <paramref name="mNo"/> (1 to 60): its sides and details, and its result once there is one.</summary>
    public void ShareMatch(int mNo)
    {
        if (mNo < 1 || mNo > SeasonFixtures.Count)
        {
            return;
        }

        var first = TextOf(mNo, "/Txt_T1");
        var second = TextOf(mNo, "/Txt_T2");
        var details = TextOf(mNo, "/Txt_MD");
        var result = TextOf(mNo, "/Txt_Result");
        strShare = first + " vs " + second + "\n" + details;
        if (!IsNoResultYet(result))
        {
            strShare += "\n" + result;
        }

        ShareScore();
    }

    /// <summary>Shares the last composed fixture text with the game's link.</summary>
    public void ShareScore() =>
        World.SendTo(SceneNames.PersistantObject, "ShareScreenshotWithText", strShare + "\nAvailable at: " + GameSettings.Current.ShareLink);

    /// <summary>Waits five seconds, then asks the persistent object for the interstitial advert.</summary>
    public IEnumerator ShowIntAdPT() => LeagueLayout.InterstitialAfterDelay(World);

    /// <inheritdoc/>
    protected override void Start()
    {
        FirstTime();
        Txt_Status?.SetText(GameConstants.IsSchedLoaded ? "The latest results from the league" : "Results saved on this device · refresh for the latest");
    }

    private static bool IsNoResultYet(string text) => text is "RESULT" or "Result";

    private string TextOf(int mNo, string suffix) => World.Find(ChildPath(mNo, suffix))?.GetComponent<TextLabel>()?.CommittedText ?? "";
}
