using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Match;

/// <summary>
/// Lays "Panel_GO" out for the result it shows: the result line, the points of a win, the innings' taps, the video
/// button and the two rows of buttons stacked with even gaps, the card fitted around them; the versus layout and the
/// fireworks above it. When an interstitial that covered the result closes, the result pops in again.
/// </summary>
public sealed class ResultPanel : Component
{
    /// <summary>World y of the top edge of the result card.</summary>
    public const float CardTop = 0.32f;

    private const float Padding = 0.3f;
    private const float LineHeight = 0.4f;
    private const float NoticeBlock = 0.3f;
    private const float PointsBlock = 0.9f;
    private const float VideoBlock = 0.8f;
    private const float MainRowBlock = 0.68f;
    private const float SmallRowBlock = 0.42f;

    /// <summary>The result card.</summary>
    public SpriteRenderer Card = null!;

    /// <summary>The result line.</summary>
    public Transform Headline = null!;

    /// <summary>The points of a win (active only after a win).</summary>
    public GameObject Points = null!;

    /// <summary>The note under the result line (active only when there is one).</summary>
    public GameObject? Notice;

    /// <summary>The innings' taps.</summary>
    public GameObject? Taps;

    /// <summary>The rewarded-video button.</summary>
    public Transform Video = null!;

    /// <summary>Buttons of the button group shown in the video button's row, either side of it.</summary>
    public Transform[] VideoRow = [];

    /// <summary>The two rows of buttons; the main row sits <see cref="InGameScene.MainRowOffset"/> above the group.</summary>
    public Transform Buttons = null!;

    /// <summary>The status panel, popped in again with the result after an interstitial.</summary>
    public GameObject StatusPanel = null!;

    /// <summary>"VS" between the emblems, moved up with them for the result.</summary>
    public Transform Versus = null!;

    /// <summary>The fireworks: for a result, in front of the dimmed field but behind the cards and emblems.</summary>
    public Transform FireWorks = null!;

    private int layoutKey = -1;
    private int closedSeen = -1;
    private HV_AdNetworkManager? adverts;

    /// <inheritdoc/>
    protected override void Awake() => adverts = World.Find(SceneNames.PersistantObject)?.GetComponent<HV_AdNetworkManager>();

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Versus.Position = new Vector3(0f, InGameScene.ResultVersusY, Versus.Position.Z);
        FireWorks.Position = new Vector3(0f, InGameScene.ResultVersusY - 0.15f, InGameScene.FireworksResultZ);
        layoutKey = -1;
        closedSeen = adverts?.InterstitialsClosed ?? 0;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var key = (Points.ActiveSelf ? 1 : 0) | (Taps is { ActiveSelf: true } ? 2 : 0) | (GameConstants.GameMode == 2 ? 4 : 0) | (Notice is { ActiveSelf: true } ? 8 : 0);
        if (key != layoutKey)
        {
            layoutKey = key;
            Layout();
        }

        var closed = adverts?.InterstitialsClosed ?? 0;
        if (closed != closedSeen)
        {
            closedSeen = closed;
            StatusPanel.PlayTween(MatchNames.Show);
            GameObject.PlayTween(MatchNames.Show);
        }
    }

    private void Layout()
    {
        var panelY = Transform.Position.Y;
        var y = CardTop - Padding;

        // The two-player line ("SHARE YOUR VICTORY WITH FRIENDS!") takes two lines.
        var lines = GameConstants.GameMode == 2 ? 2 : 1;
        Place(Headline, y - (lines * LineHeight / 2f) - panelY);
        y -= (lines * LineHeight) + 0.12f;
        if (Notice is { ActiveSelf: true })
        {
            Place(Notice.Transform, y - 0.12f - panelY);
            y -= NoticeBlock;
        }

        if (Points.ActiveSelf)
        {
            Place(Points.Transform, y - 0.3f - panelY);
            y -= PointsBlock;
        }

        if (Taps is { ActiveSelf: true })
        {
            Place(Taps.Transform, y - 0.25f - panelY);
            y -= 0.62f;
        }

        var videoY = y - 0.34f - panelY;
        Video.LocalPosition = new Vector3(Video.LocalPosition.X, videoY, Video.LocalPosition.Z);
        y -= VideoBlock;
        Place(Buttons, y - 0.3f - InGameScene.MainRowOffset - panelY);
        foreach (var button in VideoRow)
        {
            Place(button, videoY - Buttons.LocalPosition.Y);
        }

        y -= MainRowBlock + SmallRowBlock + Padding;

        var height = CardTop - y;
        Card.Size = new Vector2(Card.Size.X, height);
        Place(Card.Transform, CardTop - (height / 2f) - panelY);
    }

    private static void Place(Transform target, float localY) =>
        target.LocalPosition = new Vector3(target.LocalPosition.X, localY, target.LocalPosition.Z);
}
