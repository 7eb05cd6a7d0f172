using System.Collections;
using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>
/// The splash: sets up a new installation's profile once, waits 5 seconds, then goes through the loading screen to the
/// main menu. From the second start on a click or a key (not the back key) goes on at once.
/// </summary>
public sealed class SplashScreen : Component
{
    // Every key but the back key, which does nothing on the splash.
    private static readonly Key[] SkipKeys = Array.FindAll(Enum.GetValues<Key>(), key => key != Key.Back);

    private bool canSkip;
    private bool leaving;
    private double startedAt;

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
        if (leaving)
        {
            return;
        }

        leaving = true;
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

        // The first start shows the whole splash; it counts as seen from here, so a start cut short still counts.
        startedAt = World.Time.RealTime;
        canSkip = GameConstants.IsSplashSeen;
        if (!canSkip)
        {
            GameConstants.IsSplashSeen = true;
        }

        StartRoutine(ShowLoginPanel());
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!canSkip || leaving || !SkipPressed())
        {
            return;
        }

        World.Log.Write(string.Create(CultureInfo.InvariantCulture, $"Splash skipped after {World.Time.RealTime - startedAt:F2} s"));
        StopAllRoutines();
        ShowIntroScreen();
    }

    private bool SkipPressed()
    {
        var input = World.Input;
        if (input.PointerPressed)
        {
            return true;
        }

        foreach (var key in SkipKeys)
        {
            if (input.GetKeyDown(key))
            {
                return true;
            }
        }

        return false;
    }
}
