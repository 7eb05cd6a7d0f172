namespace CreaseRush.Game.Match;

/// <summary>Object names, paths, tween events and operations of "03_InGameScreen"; the lint test loads the scene and resolves each.</summary>
public static class MatchNames
{
    /// <summary>The template every delivery is built from.</summary>
    public const string BallTemplate = "Ball";

    /// <summary>The camera object; carries the match controller.</summary>
    public const string UICamera = "UICamera";

    /// <summary>Short effects player.</summary>
    public const string AudioManager = "AudioManager";

    /// <summary>Menu music source.</summary>
    public const string BGMusic = "BGMusic";

    /// <summary>The crowd's boo.</summary>
    public const string BooSound = "BooSound";

    /// <summary>Floodlight glows, off until a night match.</summary>
    public const string FloodLight1 = "FloodLight_1";

    /// <summary>The second floodlight.</summary>
    public const string FloodLight2 = "FloodLight_2";

    /// <summary>Sky sprite; tinted for night, white for day.</summary>
    public const string Sky = "BG_Sky";

    /// <summary>Target label on the scoreboard.</summary>
    public const string TxtTargetRuns = "Txt_TargetRuns";

    /// <summary>"VS" of the versus layout.</summary>
    public const string TxtVS = "Txt_VS";

    /// <summary>The six marks of the over.</summary>
    public const string OvrBalls = "Ovr_Balls";

    /// <summary>Status panel.</summary>
    public const string PanelOver = "Panel_Over";

    /// <summary>Dimmed backdrop under the status panel.</summary>
    public const string BlurBG = "BlurBG";

    /// <summary>Countdown ball.</summary>
    public const string BallSC = "Ball_SC";

    /// <summary>Countdown text.</summary>
    public const string TxtBallSC = "Txt_BallSC";

    /// <summary>Crease lines, coloured by the countdown.</summary>
    public const string PitchLines = "Pitch_Lines";

    /// <summary>Pause button.</summary>
    public const string BtnPause = "Btn_Pause";

    /// <summary>Mute button; its own renderer is the muted indicator.</summary>
    public const string BtnMute = "Btn_Mute";

    /// <summary>Prefix of the six ball labels, followed by 1 to 6.</summary>
    public const string TxtBallPrefix = "Txt_Ball_";

    /// <summary>Outcome pop-up.</summary>
    public const string PanelRuns = "Panel_Runs";

    /// <summary>Label of the outcome pop-up.</summary>
    public const string TxtPanelRuns = "Txt_Panel_Runs";

    /// <summary>Stumps sprite.</summary>
    public const string Stumps = "Stumps";

    /// <summary>Trigger volume where an untapped ball is lost.</summary>
    public const string CatchingZone = "Panel_CatchingZone";

    /// <summary>Game-over panel.</summary>
    public const string PanelGO = "Panel_GO";

    /// <summary>Result buttons on the game-over panel.</summary>
    public const string PanelWinBtns = "Panel_WinBtns";

    /// <summary>The status panel's own buttons (resume, restart, menu), hidden once the match is decided.</summary>
    public const string PanelGOBtns = "Panel_GOBtns";

    /// <summary>Shown on the status panel when a first innings ends.</summary>
    public const string BtnStartChase = "Btn_StartChase";

    /// <summary>Batting side's emblem.</summary>
    public const string Team1 = "Img_Team1";

    /// <summary>Other side's emblem.</summary>
    public const string Team2 = "Img_Team2";

    /// <summary>Wickets label.</summary>
    public const string TxtWickets = "Txt_Wickets";

    /// <summary>Overs label.</summary>
    public const string TxtOvers = "Txt_Overs";

    /// <summary>Runs label.</summary>
    public const string TeamScore = "Txt_Score";

    /// <summary>Status line on the status panel.</summary>
    public const string TxtStatus = "Txt_Status";

    /// <summary>Rewarded-video button.</summary>
    public const string BtnVid = "Btn_Vid";

    /// <summary>Points earned by a win.</summary>
    public const string TxtPoints = "Txt_Points";

    /// <summary>Result line.</summary>
    public const string TxtMatchResult = "Txt_MatchResult";

    /// <summary>The result panel's note that a contest match without a ticket is not counted.</summary>
    public const string TxtContestNotice = "Txt_ContestNotice";

    /// <summary>Fireworks effect with its own sound source.</summary>
    public const string FireWorks = "FireWorks";

    /// <summary>Waiting panel while an interstitial is due.</summary>
    public const string PanelWaitForAd = "Panel_WaitForAd";

    /// <summary>Burst of sparks where a six is hit.</summary>
    public const string SixBurst = "FX_SixBurst";

    /// <summary>Path of the status panel's main button.</summary>
    public const string BtnResumePath = "Panel_Over/Panel_GOBtns/Btn_Resume";

    /// <summary>Path of the pause panel's restart button.</summary>
    public const string BtnRestartPath = "Panel_Over/Panel_GOBtns/Btn_Restart";

    /// <summary>Path of the pause panel's menu button.</summary>
    public const string BtnMenuPath = "Panel_Over/Panel_GOBtns/Btn_Menu";

    /// <summary>Path of the start-the-chase button.</summary>
    public const string BtnStartChasePath = "Panel_Over/Btn_StartChase";

    /// <summary>Path of the replay button.</summary>
    public const string BtnPlayAgainPath = "Panel_GO/Panel_WinBtns/Btn_PlayAgain";

    /// <summary>Path of the main-menu button.</summary>
    public const string BtnHomePath = "Panel_GO/Panel_WinBtns/Btn_Home";

    /// <summary>Path of the mode-selection button (normal matches).</summary>
    public const string BtnModeSelectPath = "Panel_GO/Panel_WinBtns/Btn_ModeSelect";

    /// <summary>Path of the tournament button (tournament fixtures).</summary>
    public const string BtnTSPath = "Panel_GO/Panel_WinBtns/Btn_TS";

    /// <summary>The result panel's way back to the daily screen, shown after a daily chase in place of the mode screen's.</summary>
    public const string BtnDailyPath = "Panel_GO/Panel_WinBtns/Btn_Daily";

    /// <summary>Path of the share button.</summary>
    public const string BtnSharePath = "Panel_GO/Panel_WinBtns/Btn_Share";

    /// <summary>Path of the rate button.</summary>
    public const string BtnRatePath = "Panel_GO/Panel_WinBtns/Btn_Rate";

    /// <summary>Path of the more-games button.</summary>
    public const string BtnMoreGamesPath = "Panel_GO/Panel_WinBtns/Btn_MoreGames";

    /// <summary>The result panel's button that plays the innings again from its replay.</summary>
    public const string BtnWatchReplay = "Btn_WatchReplay";

    /// <summary>Path of <see cref="BtnWatchReplay"/>.</summary>
    public const string BtnWatchReplayPath = "Panel_GO/Panel_WinBtns/" + BtnWatchReplay;

    /// <summary>Tween event that shows a panel.</summary>
    public const string Show = "Show";

    /// <summary>Tween event that hides a panel.</summary>
    public const string Hide = "Hide";

    /// <summary>Emblems to their scoreboard places.</summary>
    public const string Move = "Move";

    /// <summary>Emblems back to the versus layout.</summary>
    public const string Move1 = "Move_1";

    /// <summary>The six burst's tween event.</summary>
    public const string Burst = "Burst";

    /// <summary>Played on a ball when it is created.</summary>
    public const string TweenThrowIn = "Tween_11";

    /// <summary>Played together on a tapped ball, in this order.</summary>
    public static readonly string[] TapTweens = ["Tween_1", "Tween_2", "Tween_3", "Tween_4"];

    /// <summary>Objects and paths the match code looks up.</summary>
    public static readonly string[] Referenced =
    [
        UICamera, AudioManager, BGMusic, BooSound, FloodLight1, FloodLight2, Sky, TxtTargetRuns, TxtVS, OvrBalls,
        PanelOver, BlurBG, BallSC, TxtBallSC, PitchLines, BtnPause, BtnMute, PanelRuns, TxtPanelRuns, Stumps,
        CatchingZone, PanelGO, PanelWinBtns, PanelGOBtns, BtnStartChase, Team1, Team2, TxtWickets, TxtOvers,
        TeamScore, TxtStatus, BtnVid, TxtPoints, TxtMatchResult, FireWorks, PanelWaitForAd, SixBurst,
        TxtBallPrefix + "1", TxtBallPrefix + "2", TxtBallPrefix + "3", TxtBallPrefix + "4", TxtBallPrefix + "5", TxtBallPrefix + "6",
        BtnResumePath, BtnRestartPath, BtnMenuPath, BtnStartChasePath, BtnPlayAgainPath, BtnHomePath,
        BtnModeSelectPath, BtnTSPath, BtnDailyPath, BtnSharePath, BtnRatePath, BtnMoreGamesPath, BtnWatchReplayPath,
    ];

    /// <summary>Tween events the match code plays, by object.</summary>
    public static readonly (string Object, string Event)[] PlayedTweens =
    [
        (TxtVS, Hide), (TxtVS, Show), (OvrBalls, Show), (OvrBalls, Hide), (Team1, Move), (Team2, Move), (Team1, Move1), (Team2, Move1),
        (PanelOver, Show), (PanelOver, Hide), (BlurBG, Show), (BlurBG, Hide), (BallSC, Show), (BallSC, Hide),
        (PanelRuns, Show), (PanelRuns, Hide), (PanelGOBtns, Hide), (PanelWinBtns, Show), (PanelGO, Show), (BtnVid, Show),
        (BtnStartChase, Show), (SixBurst, Burst),
    ];
}
