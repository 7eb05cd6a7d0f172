using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Match;

/// <summary>
/// The bowler at the far end, in the fielding side's colours. He waits at his mark, runs in as the delivery loop's
/// next ball comes due, and is at the top of his action, arm straight up, in the frame the ball appears in his hand;
/// then he follows through and jogs back. He only shows the rhythm of the delivery loop, on game time, so a pause
/// freezes him too.
/// </summary>
public sealed class Bowler : Component
{
    /// <summary>Figure name of his sprites (see <see cref="MatchArt.Layer"/>).</summary>
    public const string Figure = "Bowler";

    /// <summary>Size of his sprites in world units.</summary>
    public static readonly Vector2 Size = new(0.625f, 0.896f);

    /// <summary>Where he delivers: the middle of his sprite at the crease.</summary>
    public static readonly Vector3 Crease = new(-0.16f, 2.776f, 35f);

    /// <summary>His bowling hand at the release, from the middle of his sprite.</summary>
    public static readonly Vector2 ReleaseOffset = new(-0.083f, 0.365f);

    /// <summary>Where the ball leaves his hand, in the world.</summary>
    public static readonly Vector2 ReleasePoint = new(Crease.X + ReleaseOffset.X, Crease.Y + ReleaseOffset.Y);

    private const float RunSeconds = 0.45f;
    private const float GatherSeconds = 0.11f;
    private const float ReleaseBefore = 0.04f;
    private const float ReleaseAfter = 0.12f;
    private const float FollowSeconds = 0.22f;
    private const float BackSeconds = 0.22f;
    private const float StrideSeconds = 0.1f;
    private const float MarkScale = 0.9f;

    private static readonly Vector3 Mark = new(-0.1f, 3.12f, 35.5f);
    private static readonly Vector3 FollowThrough = new(-0.2f, 2.7f, 35f);

    /// <summary>The layers of his sprite: kit, trim, the rest.</summary>
    public SpriteRenderer[] Layers = [];

    private Game? game;
    private PlayerSprite? sprite;

    /// <inheritdoc/>
    protected override void Awake() => game = World.Find(MatchNames.UICamera)?.GetComponent<Game>();

    /// <inheritdoc/>
    protected override void Update()
    {
        sprite ??= new PlayerSprite(Layers, Figure, MatchArt.BowlerPoses);
        sprite.Dress(GameConstants.Opponent);

        var (at, scale, shown) = Place(World.Time.Time);
        Transform.LocalPosition = at;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        sprite.Show(shown);
    }

    // Where he is and how he stands at game time now: run-up, gather and release lead up to the next ball,
    // follow-through and the jog back come after the last.
    private (Vector3 At, float Scale, int Pose) Place(double now)
    {
        if (game is null || GameConstants.IsGameOver)
        {
            return (Mark, MarkScale, 0);
        }

        var next = game.NextDeliveryAt;
        if (next >= 0d)
        {
            var until = (float)(next - now);
            if (until <= ReleaseBefore)
            {
                return (Crease, 1f, 4);
            }

            if (until <= ReleaseBefore + GatherSeconds)
            {
                return (Crease + new Vector3(0.02f, 0.04f, 0f), 1f, 3);
            }

            var runEnds = ReleaseBefore + GatherSeconds;
            if (until <= runEnds + RunSeconds)
            {
                var t = 1f - ((until - runEnds) / RunSeconds);
                return (Vector3.Lerp(Mark, Crease, t), MarkScale + ((1f - MarkScale) * t), Stride(until));
            }
        }

        var since = (float)(now - game.LastDeliveryAt);
        if (game.LastDeliveryAt < 0d || since < 0f)
        {
            return (Mark, MarkScale, 0);
        }

        if (since < ReleaseAfter)
        {
            return (Crease, 1f, 4);
        }

        if (since < ReleaseAfter + FollowSeconds)
        {
            var t = (since - ReleaseAfter) / FollowSeconds;
            return (Vector3.Lerp(Crease, FollowThrough, t), 1f, 5);
        }

        if (since < ReleaseAfter + FollowSeconds + BackSeconds)
        {
            var t = (since - ReleaseAfter - FollowSeconds) / BackSeconds;
            return (Vector3.Lerp(FollowThrough, Mark, t), 1f + ((MarkScale - 1f) * t), Stride(since));
        }

        return (Mark, MarkScale, 0);
    }

    private static int Stride(float seconds) => ((int)(seconds / StrideSeconds) % 2) == 0 ? 1 : 2;
}
