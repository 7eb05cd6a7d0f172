using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Match;

public sealed partial class Game
{
    private GameObject btnMute = null!;
    private GameObject bgMusic = null!;
    private GameObject panelGO = null!;
    private GameObject panelWinBtns = null!;
    private GameObject panelGOBtns = null!;

    /// <summary>Freezes the match and shows the panel with what is still needed.</summary>
    public void Pause()
    {
        World.Time.TimeScale = 0f;
        GameConstants.IsGamePaused = true;
        var b = BallCounter != 0 ? 1 : 0;
        var oversLeft = GameConstants.TotalOvers - OverCounter - b;
        var ballsLeft = b == 1 ? 6 - BallCounter : 0;
        var left = Number(oversLeft) + "." + Number(ballsLeft);
        var text = GameConstants.CurrGameMode == 2
            ? "Only " + left + " Overs to go!!"
            : GameConstants.TeamNames[GameConstants.MyTeam] + " need " + Number(GameConstants.TargetRuns - GameConstants.TotalRuns + 1) + " runs to Win\nfrom " + left + " Ovrs!";
        ShowGameStatusPanel(false, text);
    }

    /// <summary>Completes a resume when the panel's hide tween ends: unfreezes the match if it is paused.</summary>
    public void ResumeGameFromTween()
    {
        if (GameConstants.IsGamePaused)
        {
            World.Time.TimeScale = 1f;
            GameConstants.IsGamePaused = false;
        }
    }

    /// <summary>Stands the stumps up again.</summary>
    public void ResetStumps() => SetSprite(Stumps, MatchArt.StumpsStanding);

    /// <summary>Applies the sound setting at scene start: menu music off, match music and the muted indicator by the setting.</summary>
    public void SetMusic()
    {
        bgMusic.GetComponent<AudioSource>()?.Pause();
        var muted = btnMute.GetComponent<SpriteRenderer>();
        var music = GameObject.GetComponent<AudioSource>();
        if (GameConstants.IsSoundEnabled)
        {
            SetEnabled(muted, false);
            music?.Play();
        }
        else
        {
            SetEnabled(muted, true);
            music?.Pause();
        }
    }

    /// <summary>The mute button: toggles the sound setting, the match music and the muted indicator.</summary>
    public void HandleMusic()
    {
        var muted = btnMute.GetComponent<SpriteRenderer>();
        var music = GameObject.GetComponent<AudioSource>();
        if (GameConstants.IsSoundEnabled)
        {
            SetEnabled(muted, true);
            music?.Pause();
        }
        else
        {
            SetEnabled(muted, false);
            music?.Play();
        }

        GameConstants.IsSoundEnabled = !GameConstants.IsSoundEnabled;
    }

    /// <summary>Clean-up before leaving the match scene: menu music back, time running, two-player state cleared.</summary>
    public void SceneChangeReset()
    {
        if (GameConstants.IsSoundEnabled)
        {
            bgMusic.GetComponent<AudioSource>()?.PlayOrResume();
        }

        World.Time.TimeScale = 1f;
        finalScore = 0;
        GameConstants.IsSecondInningsStarted = false;
        GameConstants.IsFirstInningsOver = false;
        GameConstants.FirstInningsScore = 0;
        GameConstants.FirstInningsSeed = 0;
        GameConstants.CurrGameMode = GameConstants.GameMode;
    }

    /// <summary>Loads the match scene again, keeping the two-player state (a daily chase starts as today's).</summary>
    public void Continue()
    {
        PrepareDailyAgain();
        LoadThroughLoading(SceneNames.InGameScreen);
    }

    /// <summary>Replays the match from the start (a daily chase starts as today's).</summary>
    public void PlayAgain()
    {
        HV_AnalyticsManager.GALogScreen("restart", "ingame");
        SceneChangeReset();
        PrepareDailyAgain();
        LoadThroughLoading(SceneNames.InGameScreen);
    }

    /// <summary>Plays the innings just finished again from its replay, counting nothing.</summary>
    public void WatchReplay()
    {
        var record = replay ?? MatchReplays.Last;
        if (record is null)
        {
            World.Log.Write("No replay to watch");
            return;
        }

        SceneChangeReset();
        MatchReplays.Prepare(record);
        LoadThroughLoading(SceneNames.InGameScreen);
    }

    /// <summary>Same as <see cref="PlayAgain"/>.</summary>
    public void Restart() => PlayAgain();

    /// <summary>Leaves for the mode and team selection.</summary>
    public void ShowModeSelectScreen() => Leave(SceneNames.ModeSelectScreen);

    /// <summary>Leaves a daily chase for the daily screen, with its result, streak and days.</summary>
    public void ShowDailyScreen() => Leave(SceneNames.DailyScreen);

    /// <summary>Leaves for the main menu.</summary>
    public void ShowIntroScreen() => Leave(SceneNames.IntroScreen);

    /// <summary>Leaves for the tournament screen.</summary>
    public void ShowTS() => Leave(SceneNames.TournamentScreen);

    /// <summary>Opens the store's list of the publisher's games.</summary>
    public void ShowMoreGames() =>
        World.Platform.UrlOpener.OpenUrl("market://search?q=pub:" + GameSettings.Current.PublisherName.Replace(' ', '+'));

    /// <summary>Opens the game's store page.</summary>
    public void RateThisGame() => World.Platform.UrlOpener.OpenUrl("market://details?id=" + GameSettings.Current.GameStoreId);

    /// <summary>Shares the game's invitation text through the persistent object's share component.</summary>
    public void ShareThisGame() => World.SendTo(SceneNames.PersistantObject, "ShareScreenshotWithText", GameConstants.ShareText);

    private static void SetEnabled(Component? component, bool enabled)
    {
        if (component is not null)
        {
            component.Enabled = enabled;
        }
    }

    // Another go at a daily chase is a new attempt, which belongs to the day it starts.
    private void PrepareDailyAgain()
    {
        if (daily is not null)
        {
            DailyMatch.Prepare(DailyChase.Current);
        }
    }

    // In a daily chase the result panel's way on leads back to the daily screen instead of the mode screen.
    private void ShowDailyWayOut(bool isDaily)
    {
        if (isDaily)
        {
            World.Find(MatchNames.BtnModeSelectPath)?.SetActive(false);
            World.Find(MatchNames.BtnDailyPath)?.SetActive(true);
        }
    }

    private void Leave(string sceneName)
    {
        SceneChangeReset();
        LoadThroughLoading(sceneName);
    }

    private void LoadThroughLoading(string sceneName)
    {
        GameConstants.SceneToLoad = sceneName;
        World.LoadScene(SceneNames.LoadingScreen);
    }
}
