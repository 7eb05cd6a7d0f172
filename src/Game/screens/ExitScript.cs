using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>
/// The back key, per scene, and the application going to the background and back. One instance lives
/// on the persistent object, so it is active in every scene.
/// </summary>
public sealed class ExitScript : Component
{
    /// <summary>Name of the match's status panel, hidden while its world y is below -1 or while it is inactive.</summary>
    public const string PanelOver = "Panel_Over";

    private bool IsBackKeyPressed;

    /// <summary>The back action of the current scene.</summary>
    public void ShowExitPopUp()
    {
        var scene = World.CurrentSceneName;
        if (scene == SceneNames.IntroScreen)
        {
            World.SendTo(SceneNames.UICamera, "HandleRateUs", GameConstants.IsExitPopUpShown ? 0 : 1);
        }
        else if (scene == SceneNames.ModeSelectScreen || scene == SceneNames.PointsTable || scene == SceneNames.Schedule)
        {
            World.LoadScene(SceneNames.IntroScreen);
        }
        else if (scene == SceneNames.TournamentScreen || scene == SceneNames.DailyScreen)
        {
            World.LoadScene(SceneNames.ModeSelectScreen);
        }
        else if (scene == SceneNames.InGameScreen)
        {
            BackInMatch();
        }

        IsBackKeyPressed = false;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (World.Input.GetKeyUp(Key.Back) && !IsBackKeyPressed && !PlayerNameField.HasKeyboard(World))
        {
            IsBackKeyPressed = true;
            ShowExitPopUp();
        }
    }

    /// <inheritdoc/>
    protected override void OnApplicationPause(bool pauseStatus)
    {
        var inMatch = World.CurrentSceneName == SceneNames.InGameScreen;
        if (pauseStatus)
        {
            World.Time.TimeScale = 0f;
            if (GameConstants.IsAllTrue() && inMatch && World.Find(PanelOver) is { } panel && IsHidden(panel))
            {
                World.SendTo(SceneNames.UICamera, "Pause");
            }

            return;
        }

        if (!(inMatch && GameConstants.IsGameStarted && !GameConstants.IsGameOver))
        {
            World.Time.TimeScale = 1f;
        }
    }

    // The status panel counts as hidden when it sits below the screen's middle band or is switched off.
    private static bool IsHidden(GameObject panel) => !panel.ActiveInHierarchy || panel.Transform.Position.Y < -1f;

    private void BackInMatch()
    {
        if (!GameConstants.IsGameStarted)
        {
            return;
        }

        if (!GameConstants.IsGameOver && !GameConstants.IsFirstInningsOver)
        {
            World.SendTo(SceneNames.UICamera, GameConstants.IsGamePaused ? "Resume" : "Pause");
        }
        else if (GameConstants.IsGameOver)
        {
            World.SendTo(SceneNames.UICamera, "ShowIntroScreen");
        }
    }
}
