namespace CreaseRush.Game.Screens;

/// <summary>The fixed scene names, used as they stand (also in comparisons).</summary>
public static class SceneNames
{
    /// <summary>Splash; the first scene.</summary>
    public const string SplashScreen = "01_SplashScreen";

    /// <summary>Main menu.</summary>
    public const string IntroScreen = "02_IntroScreen";

    /// <summary>Match.</summary>
    public const string InGameScreen = "03_InGameScreen";

    /// <summary>Mode, team, overs and day or night.</summary>
    public const string ModeSelectScreen = "04_ModeSelectScreen";

    /// <summary>Tournament.</summary>
    public const string TournamentScreen = "05_TournamentScreen";

    /// <summary>The player's page opened from the main menu.</summary>
    public const string DetailsScreen = "05_DetailsScreen";

    /// <summary>Points table.</summary>
    public const string PointsTable = "06_IPLPointsTable";

    /// <summary>Schedule and qualification.</summary>
    public const string Schedule = "07_IPLSchedule";

    /// <summary>The daily chase: the day's number, target and time to the next before it; result, streak and days after.</summary>
    public const string DailyScreen = "09_DailyScreen";

    /// <summary>Loading screen.</summary>
    public const string LoadingScreen = "08_LoadingScreen";

    /// <summary>Name of the object that lives for the whole process.</summary>
    public const string PersistantObject = "PersistantObject";

    /// <summary>The camera object that carries the main menu's and the match's components.</summary>
    public const string UICamera = "UICamera";

    /// <summary>The object that plays the short sound effects.</summary>
    public const string AudioManager = "AudioManager";

    /// <summary>The notice pop-up of every scene that can show notices.</summary>
    public const string PanelNIC = "Panel_NIC";
}
