using System.Collections;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>The splash: sets up a new installation's profile once, waits 5 seconds, then goes through the loading screen to the main menu.</summary>
public sealed class SplashScreen : Component
{
    /// <summary>Seconds the splash stays.</summary>
    public const float SplashSeconds = 5f;

    /// <summary>Points a new player starts with.</summary>
    public const int StartingPoints = 100;

    /// <summary>The value the identity fields of a new profile hold.</summary>
    public const string Blank = "blank";

    /// <summary>Waits, then opens the main menu; it shows no panel.</summary>
    public IEnumerator ShowLoginPanel()
    {
        yield return new WaitForSeconds(SplashSeconds);
        ShowIntroScreen();
    }

    /// <summary>Sends the game through the loading screen to the main menu.</summary>
    public void ShowIntroScreen()
    {
        GameConstants.SceneToLoad = SceneNames.IntroScreen;
        World.LoadScene(SceneNames.LoadingScreen);
    }

    /// <summary>The new-player reset: clears the store and writes the starting profile; runs once per installation.</summary>
    public void ClearData()
    {
        World.Preferences.DeleteAll();
        GameConstants.PlayerName = Blank;
        GameConstants.PlayerEmail = Blank;
        GameConstants.PlayerFBID = Blank;
        GameConstants.PlayerScore = StartingPoints;
        GameConstants.IsNewPlayer = false;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (GameConstants.IsNewPlayer)
        {
            ClearData();
        }

        StartRoutine(ShowLoginPanel());
    }
}
