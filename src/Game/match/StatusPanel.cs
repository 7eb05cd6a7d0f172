using System.Globalization;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Match;

/// <summary>
/// Lays "Panel_Over" out for what it is showing: the opening of an innings, a pause, the end of an over, the innings
/// break of a two-player match, or a result. Each gets its title over the status line and its caption on the main
/// button; a result moves the card up, over the result panel. It decides nothing: the controller shows the panel.
/// </summary>
public sealed class StatusPanel : Component
{
    /// <summary>The title over the status line.</summary>
    public TextLabel Title = null!;

    /// <summary>The card behind the title and the status line.</summary>
    public Transform Card = null!;

    /// <summary>The status line's object.</summary>
    public Transform Status = null!;

    /// <summary>The main button's caption.</summary>
    public TextLabel MainCaption = null!;

    private Game? game;
    private PanelState shown = PanelState.None;

    /// <summary>What the panel is showing.</summary>
    public enum PanelState
    {
        /// <summary>Not laid out yet.</summary>
        None,

        /// <summary>Before the first ball of an innings.</summary>
        Opening,

        /// <summary>The match is paused.</summary>
        Paused,

        /// <summary>An over has ended and the next waits for the main button.</summary>
        OverBreak,

        /// <summary>Player 1's innings is over; the chase waits.</summary>
        InningsBreak,

        /// <summary>The match is decided.</summary>
        Result,
    }

    /// <summary>The state the panel is laid out for.</summary>
    public PanelState Shown => shown;

    /// <summary>The state of the match as the panel should show it now.</summary>
    public PanelState Current()
    {
        if (GameConstants.IsGameOver)
        {
            return PanelState.Result;
        }

        if (GameConstants.IsFirstInningsOver)
        {
            return PanelState.InningsBreak;
        }

        if (GameConstants.IsGamePaused)
        {
            return PanelState.Paused;
        }

        return game is not null && game.IsOverBreak ? PanelState.OverBreak : PanelState.Opening;
    }

    /// <inheritdoc/>
    protected override void Awake() => game = World.Find(MatchNames.UICamera)?.GetComponent<Game>();

    /// <inheritdoc/>
    protected override void OnEnable() => shown = PanelState.None;

    /// <inheritdoc/>
    protected override void Update()
    {
        var state = Current();
        if (state != shown)
        {
            shown = state;
            Apply(state);
        }
    }

    private void Apply(PanelState state)
    {
        Title.SetText(state switch
        {
            PanelState.Paused => "PAUSED",
            PanelState.OverBreak => "END OF OVER " + (game?.OverCounter ?? 0).ToString(CultureInfo.InvariantCulture),
            PanelState.InningsBreak => "INNINGS BREAK",
            PanelState.Result => "MATCH RESULT",
            _ => OpeningTitle(),
        });
        MainCaption.SetText(state switch
        {
            PanelState.Paused => "RESUME",
            PanelState.OverBreak => "NEXT OVER",
            _ => "PLAY",
        });

        var y = state == PanelState.Result ? InGameScene.ResultStatusY : InGameScene.StatusY;
        Place(Card, y);
        Place(Title.Transform, y + InGameScene.StatusTitleOffset);
        Place(Status, y + InGameScene.StatusLineOffset);
    }

    private static void Place(Transform target, float y) => target.LocalPosition = new Vector3(0f, y, target.LocalPosition.Z);

    private static string OpeningTitle()
    {
        if (GameConstants.GameMode == 2)
        {
            return GameConstants.IsSecondInningsStarted ? "PLAYER 2 CHASES" : "PLAYER 1 BATS FIRST";
        }

        return GameConstants.TMode ? "CONTEST MATCH" : "THE CHASE";
    }
}
