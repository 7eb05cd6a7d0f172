using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Match;

/// <summary>What the batsman plays: each outcome of a tap has its stroke, and so its finish and the ball's flight.</summary>
public enum Stroke
{
    /// <summary>A six: the lofted drive, the ball sailing over the bowler.</summary>
    Six,

    /// <summary>A four (or three): the drive through the off side along the ground.</summary>
    Four,

    /// <summary>One or two: the push to the leg side.</summary>
    Push,

    /// <summary>No run: the block, the ball dropping dead.</summary>
    Block,

    /// <summary>Out: the heave across the line that misses, the ball into the stumps.</summary>
    Out,
}

/// <summary>
/// The batsman at the near end, in the batting side's colours. Between strokes he moves across his crease into the
/// line of the ball that will reach him next; a tap plays the stroke of its outcome (the downswing, then the finish,
/// held a moment); a ball that beats him untapped leaves him in the pose of the miss. Game time drives him, so a pause
/// freezes him too.
/// </summary>
public sealed class Batsman : Component
{
    /// <summary>Figure name of his sprites (see <see cref="MatchArt.Layer"/>).</summary>
    public const string Figure = "Batsman";

    /// <summary>Where he takes guard, his sprite's middle.</summary>
    public static readonly Vector3 Guard = new(0.35f, -3.2f, 22f);

    /// <summary>Size of his sprites in world units.</summary>
    public static readonly Vector2 Size = new(1.2f, 2.0f);

    /// <summary>How far to either side he goes to meet a ball.</summary>
    public const float Reach = 1.95f;

    /// <summary>Where, from his middle, the bat meets the ball.</summary>
    public static readonly Vector2 Contact = new(-0.05f, -0.25f);

    private const float Speed = 3.2f;
    private const float DownswingSeconds = 0.07f;
    private const float FinishSeconds = 0.6f;


    /// <summary>The layers of his sprite: kit, trim, the rest.</summary>
    public SpriteRenderer[] Layers = [];

    private Game? game;
    private PlayerSprite? sprite;
    private Stroke playing;
    private double strokeAt = -10d;
    private float downswing = DownswingSeconds;

    /// <summary>Where his bat meets a ball now.</summary>
    public Vector3 ContactPoint
    {
        get
        {
            var at = Transform.Position;
            return new Vector3(at.X + Contact.X, at.Y + Contact.Y, BallTemplate.LiveZ);
        }
    }

    /// <summary>The stroke for a tap's outcome: <paramref name="runs"/> scored, or a wicket.</summary>
    public static Stroke StrokeFor(int runs, bool wicket) => wicket ? Stroke.Out : runs switch
    {
        6 => Stroke.Six,
        >= 3 => Stroke.Four,
        >= 1 => Stroke.Push,
        _ => Stroke.Block,
    };

    /// <summary>Plays <paramref name="stroke"/> now, its downswing lasting until the ball meets the bat <paramref name="meetsIn"/> game seconds from now.</summary>
    public void PlayStroke(Stroke stroke, float meetsIn = DownswingSeconds)
    {
        playing = stroke;
        strokeAt = World.Time.Time;
        downswing = MathF.Max(DownswingSeconds, meetsIn);
    }

    /// <inheritdoc/>
    protected override void Awake() => game = World.Find(MatchNames.UICamera)?.GetComponent<Game>();

    /// <inheritdoc/>
    protected override void Update()
    {
        sprite ??= new PlayerSprite(Layers, Figure, MatchArt.BatsmanPoses);
        sprite.Dress(GameConstants.MyTeam);

        var since = World.Time.Time - strokeAt;
        if (since < downswing)
        {
            sprite.Show(1);
            return;
        }

        // The finish ends when it always does, however long the downswing waited for the ball.
        if (since < DownswingSeconds + FinishSeconds)
        {
            sprite.Show(2 + (int)playing);
            return;
        }

        sprite.Show(0);
        if (!GameConstants.IsGamePaused && !GameConstants.IsGameOver)
        {
            Step(World.Time.DeltaTime);
        }
    }

    // Across the crease toward the line of the lowest ball still to be played, or back to his guard.
    private void Step(float dt)
    {
        var target = Guard.X;
        var lowest = float.MaxValue;
        if (game is not null)
        {
            var balls = game.LiveBalls;
            for (var i = 0; i < balls.Count; i++)
            {
                var ball = balls[i];
                var at = ball.Transform.Position;
                if (!ball.IsTapped && ball.IsBallMoved && at.Y < lowest)
                {
                    lowest = at.Y;
                    target = Math.Clamp(at.X - Contact.X, -Reach, Reach);
                }
            }
        }

        var position = Transform.LocalPosition;
        var gap = target - position.X;
        var step = MathF.Min(MathF.Abs(gap), Speed * dt);
        Transform.LocalPosition = new Vector3(position.X + (MathF.Sign(gap) * step), position.Y, position.Z);
    }
}
