using System.Globalization;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>
/// "04_ModeSelectScreen": the player picks the mode, two sides, the overs and day or night, then goes
/// through the loading screen to the match; or enters the tournament.
/// </summary>
public sealed class ModeSelectScreen : Component
{
    /// <summary>The day or night button.</summary>
    public const string BtnDN = "Btn_DN";

    /// <summary>The day or night button's label, by path.</summary>
    public const string TxtDN = "Btn_DN/Txt_DN";

    /// <summary>Local offset of the chosen mode's button: pressed in.</summary>
    public static readonly Vector3 PressedIn = new(0f, -0.08f, 0f);

    /// <summary>The mode buttons; the entry whose index is the chosen mode is shown pressed in.</summary>
    public GameObject[] ModeBtns = [];

    /// <summary>Panel of the mode buttons.</summary>
    public GameObject? Panel_Btns;

    /// <summary>Panel of the team buttons.</summary>
    public GameObject? Panel_Teams;

    /// <summary>Panel of the overs buttons and the day or night button.</summary>
    public GameObject? Panel_Overs_Hint;

    /// <summary>The status line that says whose choice is next.</summary>
    public GameObject? Txt_Selection;

    /// <summary>Emblem of the first side on the overs panel.</summary>
    public SpriteRenderer? Img_FirstSide;

    /// <summary>Emblem of the second side on the overs panel.</summary>
    public SpriteRenderer? Img_SecondSide;

    /// <summary>Name of the team button of <paramref name="teamNumber"/>: "Team_" and two digits.</summary>
    public static string TeamButtonName(int teamNumber) => "Team_" + teamNumber.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Chooses mode 1 or 2 and opens the panel of team buttons.</summary>
    public void SelectGameMode(int mode)
    {
        foreach (var button in ModeBtns)
        {
            button.Transform.LocalPosition = Vector3.Zero;
        }

        if (mode >= 0 && mode < ModeBtns.Length)
        {
            ModeBtns[mode].Transform.LocalPosition = PressedIn;
        }

        if (GameConstants.MyTeam != 0)
        {
            SetTeamAlpha(GameConstants.MyTeam, 1f, true);
            ResetAll();
        }

        Panel_Btns?.PlayTween("MoveUp");
        Panel_Teams?.PlayTween("Show");
        Focus()?.FocusFirstIn(Panel_Teams);
        GameConstants.GameMode = mode;
        GameConstants.CurrGameMode = mode;
        SetTeamStatusText(GameConstants.GameMode == 2 ? "PLAYER 1 SELECT YOUR TEAM" : "SELECT YOUR TEAM");
        HV_AnalyticsManager.GALogScreen("gamemode", "mode_" + GameConstants.GameMode.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Picks a side: first the own side (or player 1's), then the other; the picked button greys out.</summary>
    public void SelectTeam(int teamNumber)
    {
        SetTeamAlpha(teamNumber, 0.5f, false);
        if (GameConstants.MyTeam == 0)
        {
            GameConstants.MyTeam = teamNumber;
            SetTeamStatusText(GameConstants.GameMode == 1 ? "NOW SELECT YOUR OPPONENT" : "PLAYER 2 SELECT YOUR TEAM");
            FocusNextSide(teamNumber);
            return;
        }

        if (GameConstants.Opponent == 0)
        {
            GameConstants.Opponent = teamNumber;
            ShowOversPanel();
        }
    }

    /// <summary>Starts the match with <paramref name="overs"/> overs, or with 0 cancels the set-up.</summary>
    public void LoadLevel(int overs)
    {
        if (overs == 0)
        {
            ResetAll();
            World.LoadScene(SceneNames.ModeSelectScreen);
            return;
        }

        if (GameConstants.GameMode == 2)
        {
            GameConstants.Player1_team = GameConstants.MyTeam;
            GameConstants.Player2_team = GameConstants.Opponent;
        }

        GameConstants.TotalOvers = overs;
        HV_AnalyticsManager.GALogScreen("overs", "ovrs_" + overs.ToString(CultureInfo.InvariantCulture));
        GameConstants.TMode = false;
        GameConstants.SceneToLoad = SceneNames.InGameScreen;
        World.LoadScene(SceneNames.LoadingScreen);
    }

    /// <summary>0 chooses a night match, any other value a day match; the button then carries the other choice.</summary>
    public void SetDayNight(int val)
    {
        var button = World.Find(BtnDN)?.GetComponent<Button>();
        var label = World.Find(TxtDN)?.GetComponent<TextLabel>();
        if (val != 0)
        {
            GameConstants.FLoodLights = 0;
            button?.Argument = 0;
            label?.Color = Color.White;
        }
        else
        {
            GameConstants.FLoodLights = 1;
            button?.Argument = 1;
            label?.Color = Palette.FloodlightYellow;
        }
    }

    /// <summary>Enters the tournament: online only.</summary>
    public void ShowCS()
    {
        if (!GameConstants.IsInternetAvailable())
        {
            World.SendTo(SceneNames.PanelNIC, "HandleNIC", "NoInternet");
            return;
        }

        HV_AnalyticsManager.GALogScreen("gamemode", "mode_3");
        GameConstants.TMode = true;
        World.LoadScene(SceneNames.TournamentScreen);
    }

    /// <summary>The daily chase's screen, directly: today's innings, or its result once it is counted.</summary>
    public void ShowDaily()
    {
        HV_AnalyticsManager.GALogScreen("gamemode", "mode_daily");
        World.LoadScene(SceneNames.DailyScreen);
    }

    /// <summary>The back button: the main menu, directly, as the back key does.</summary>
    public void ShowPrevScene() => World.LoadScene(SceneNames.IntroScreen);

    /// <summary>Writes the status line.</summary>
    public void SetTeamStatusText(string txtStatus)
    {
        var label = Txt_Selection?.GetComponent<TextLabel>();
        if (label is not null)
        {
            label.Text = txtStatus;
            label.Commit();
        }
    }

    /// <summary>Hides the mode and team panels and shows the overs panel.</summary>
    public void ShowOversPanel()
    {
        Panel_Btns?.PlayTween("Hide");
        Panel_Teams?.PlayTween("Hide");
        Img_FirstSide?.Sprite = MenuArt.Emblem(GameConstants.MyTeam);
        Img_SecondSide?.Sprite = MenuArt.Emblem(GameConstants.Opponent);
        Panel_Overs_Hint?.PlayTween("Show");
        Focus()?.FocusFirstIn(Panel_Overs_Hint);
    }

    /// <summary>Clears the four team fields.</summary>
    public void ResetAll()
    {
        GameConstants.MyTeam = 0;
        GameConstants.Opponent = 0;
        GameConstants.Player1_team = 0;
        GameConstants.Player2_team = 0;
    }

    /// <summary>Sets the alpha of a team button's sprite and enables or disables the button.</summary>
    public void SetTeamAlpha(int teamNumber, float alphaVal, bool btnState)
    {
        var team = World.Find(TeamButtonName(teamNumber));
        if (team is null)
        {
            World.Log.Write($"No team button for side {teamNumber}");
            return;
        }

        var sprite = team.GetComponent<SpriteRenderer>();
        sprite?.Color = sprite.Color.WithAlpha(alphaVal);
        team.GetComponent<Button>()?.Enabled = btnState;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        World.Time.TimeScale = 1f;
        Focus()?.FocusOn(ModeBtns.Length > 1 ? ModeBtns[1].GetComponent<Button>() : null);
    }

    private FocusRing? Focus() => World.Find(FocusRing.ObjectName)?.GetComponent<FocusRing>();

    // After the first pick the keyboard stays among the sides: on the next side that can still be picked.
    private void FocusNextSide(int picked)
    {
        var ring = Focus();
        if (ring is null || Panel_Teams is null)
        {
            return;
        }

        for (var step = 1; step < 64; step++)
        {
            var next = World.Find(TeamButtonName(((picked - 1 + step) % TeamCount()) + 1))?.GetComponent<Button>();
            if (next is { Enabled: true })
            {
                ring.FocusOn(next);
                return;
            }
        }
    }

    private int TeamCount()
    {
        var count = 0;
        while (World.Find(TeamButtonName(count + 1)) is not null)
        {
            count++;
        }

        return Math.Max(count, 1);
    }
}
