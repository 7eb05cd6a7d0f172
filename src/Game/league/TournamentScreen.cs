using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;

namespace CreaseRush.Game.League;

/// <summary>
/// "05_TournamentScreen": the ten contest sides in the order of the server's standings, a choice of the side to play
/// for, and a five-over chase for it through the loading screen. Before any standings have arrived the slots wait,
/// take no taps, and the screen loads itself again as soon as the standings are there.
/// </summary>
public sealed class TournamentScreen : Component
{
    /// <summary>Number of slots, "T1" to "T10".</summary>
    public const int Slots = 10;

    /// <summary>Overs of every contest match.</summary>
    public const int ContestOvers = 5;

    /// <summary>What the screen says while no standings have arrived.</summary>
    public const string WaitingText = "Waiting for the standings…";

    /// <summary>What the screen says while no side is chosen.</summary>
    public const string ChooseText = "Tap a side to play for it";

    /// <summary>What the play control says while no side is chosen.</summary>
    public const string PickCaption = "PICK A SIDE";

    /// <summary>The tutorial pop-up that explains the contest.</summary>
    public GameObject? PopUpTut;

    /// <summary>Entries 1 to 10: team index of the side in slot 1 to 10 (0 while the slot waits). Entry 11: the selected slot, 0 while none.</summary>
    public int[] teamsArray = new int[12];

    /// <summary>A side has been chosen on this visit.</summary>
    public bool IsTeamSelected;

    /// <summary>The line under the title that says what to do next.</summary>
    public TextLabel? Txt_Hint;

    /// <summary>The play control's caption.</summary>
    public TextLabel? Txt_Play;

    /// <summary>The play control's pill, bright once a side is chosen.</summary>
    public SpriteRenderer? Img_Play;

    /// <summary>Whether the tutorial has been seen and closed in this process: until then it opens with the screen.</summary>
    public static bool IsTutorialShown { get; set; }

    private bool isWaiting;

    /// <summary>Name of the slot object <paramref name="slot"/>: "T" and the slot number.</summary>
    public static string SlotName(int slot) => "T" + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>Path of the points label of slot <paramref name="slot"/>.</summary>
    public static string PointsPath(int slot) => SlotName(slot) + "/Points";

    /// <summary>The team index in standings row <paramref name="row"/>, or 0 when the row holds no side the game knows.</summary>
    public static int SideInRow(int row)
    {
        var cell = GameConstants.Team_Stats[row, 0];
        return int.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var team) && team >= 1 && team < GameConstants.TeamNames.Length ? team : 0;
    }

    /// <summary>Fills the ten slots from the standings, in the order the server sent them.</summary>
    public void HandleTeams()
    {
        isWaiting = true;
        for (var slot = 1; slot <= Slots; slot++)
        {
            var row = slot - 1;
            var team = SideInRow(row);
            teamsArray[slot] = team;
            var obj = World.Find(SlotName(slot));
            if (obj is null)
            {
                continue;
            }

            obj.GetComponent<SpriteRenderer>()?.Sprite = MenuArt.Emblem(team);
            obj.GetComponent<Button>()?.Enabled = team != 0;
            SetText(obj.Find("Points"), team != 0 ? GameConstants.Team_Stats[row, 1] ?? "" : "–");
            SetText(obj.Find("Txt_Name"), team != 0 ? GameConstants.TeamNames[team] : "");
            isWaiting &= team == 0;
        }

        SetHint(isWaiting ? WaitingText : ChooseText);
    }

    /// <summary>Makes slot <paramref name="teamNumber"/> (1 to 10) the chosen side: the previous choice is restored, the new one dimmed and inert.</summary>
    public void SelectTeam(int teamNumber)
    {
        if (teamNumber < 1 || teamNumber > Slots || teamsArray[teamNumber] == 0)
        {
            return;
        }

        if (teamsArray[11] != 0)
        {
            SetTeamAlpha(SlotName(teamsArray[11]), 1f, true);
            MarkChosen(teamsArray[11], false);
        }

        GameConstants.MyTeam = teamsArray[teamNumber];
        GameConstants.GameMode = 1;
        GameConstants.CurrGameMode = 1;
        IsTeamSelected = true;
        SetTeamAlpha(SlotName(teamNumber), 0.5f, false);
        teamsArray[11] = teamNumber;
        MarkChosen(teamNumber, true);
        Focus(TournamentScene.BtnPlay);

        var name = GameConstants.TeamNames[GameConstants.MyTeam];
        SetHint("You play for " + name + ": five overs to chase");
        if (Txt_Play is not null)
        {
            Txt_Play.Color = Palette.NightNavy;
            Txt_Play.Outline = Color.Clear;
            Txt_Play.SetText("PLAY FOR " + name);
        }

        Img_Play?.Color = Palette.Gold;
    }

    /// <summary>Sets the alpha of the sprite on <paramref name="goName"/> and enables or disables its button.</summary>
    public void SetTeamAlpha(string goName, float alphaVal, bool btnState)
    {
        var obj = World.Find(goName);
        if (obj is null)
        {
            World.Log.Write("SetTeamAlpha: no object " + goName);
            return;
        }

        World.Log.Write(obj.Name);
        var sprite = obj.GetComponent<SpriteRenderer>();
        sprite?.Color = sprite.Color.WithAlpha(alphaVal);
        obj.GetComponent<Button>()?.Enabled = btnState;
    }

    /// <summary>With a side chosen, starts its five-over chase through the loading screen; otherwise only says to choose.</summary>
    public void LoadGame()
    {
        if (!IsTeamSelected)
        {
            SetHint(isWaiting ? WaitingText : "Pick a side first: tap one of the ten");
            return;
        }

        GameConstants.TMode = true;
        GameConstants.TotalOvers = ContestOvers;
        // The ticket comes while the loading screen runs; the match takes it as it starts.
        World.SendTo(SceneNames.PersistantObject, "GetContestTicket", 0);
        GameConstants.SceneToLoad = SceneNames.InGameScreen;
        World.LoadScene(SceneNames.LoadingScreen);
    }

    /// <summary>Refresh: fetches the standings and loads this screen again when they arrive; offline, the no-internet notice.</summary>
    public void UpdateTP()
    {
        if (LeagueLayout.IsOnlineOrSaysSo(World))
        {
            SetHint("Fetching the standings…");
            World.SendTo(SceneNames.PersistantObject, "LoadTS", 1);
        }
    }

    /// <summary>Back to the mode screen.</summary>
    public void ShowMS() => World.LoadScene(SceneNames.ModeSelectScreen);

    /// <summary>Shares who leads the standings, through the persistent object's share component.</summary>
    public void ShareScore()
    {
        var leader = GameConstants.Team_Stats[0, 2];
        if (string.IsNullOrEmpty(leader))
        {
            SetHint(WaitingText);
            return;
        }

        var text = leader + " is leading the points table with " + GameConstants.Team_Stats[0, 1]
            + " points.\nPlay and support your team to lead the Points Table.\nPlay Crease Rush Gold at: " + GameSettings.Current.ShareLink;
        World.SendTo(SceneNames.PersistantObject, "ShareScreenshotWithText", text);
    }

    /// <summary>Closes the tutorial pop-up; it opens by itself no more in this process.</summary>
    public void HideTutorial()
    {
        IsTutorialShown = true;
        PopUpTut?.PlayTween("Hide");
        Focus(SlotName(1));
    }

    /// <summary>Opens the tutorial pop-up again.</summary>
    public void ShowTutorial() => PopUpTut?.PlayTween("Show");

    /// <inheritdoc/>
    protected override void Start()
    {
        HandleTeams();
        teamsArray[11] = 0;
        if (!IsTutorialShown)
        {
            ShowTutorial();
        }

        // The keyboard starts on the first step: the tutorial's button, else the first side to play for.
        Focus(IsTutorialShown ? SlotName(1) : "Btn_GotIt");
    }

    private void Focus(string path) =>
        World.Find(FocusRing.ObjectName)?.GetComponent<FocusRing>()?.FocusOn(World.Find(path)?.GetComponent<Button>());

    /// <inheritdoc/>
    protected override void Update()
    {
        // The first standings to arrive fill the screen: it is built again from them.
        if (isWaiting && SideInRow(0) != 0)
        {
            isWaiting = false;
            World.LoadScene(SceneNames.TournamentScreen);
        }
    }

    private static void SetText(GameObject? obj, string text) => obj?.GetComponent<TextLabel>()?.SetText(text);

    private void MarkChosen(int slot, bool chosen) => World.Find(SlotName(slot) + "/Img_Chosen")?.SetActive(chosen);

    private void SetHint(string text) => Txt_Hint?.SetText(text);
}
