using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;

namespace CreaseRush.Game.Match;

/// <summary>Builds the template "Ball": the ball sprite with its offer label, wicket ring and shadow, its tap target and its tweens.</summary>
public static class BallTemplate
{
    /// <summary>Where a ball appears: in the bowler's hand at his release, below the scoreboard, before its throw-in.</summary>
    public static readonly Vector3 SpawnPoint = new(Bowler.ReleasePoint.X, Bowler.ReleasePoint.Y, LiveZ);

    /// <summary>Side of the ball's tap and trigger box, in world units.</summary>
    public const float ColliderSize = 0.62f;

    /// <summary>The white flash over a ball in the frame it is tapped.</summary>
    public const string FlashName = "Ball_Flash";

    /// <summary>Tween event of the flash.</summary>
    public const string FlashEvent = "Flash";

    /// <summary>Seconds a tapped ball near the bat takes to meet it: the shortest approach.</summary>
    public const float ApproachSeconds = 0.08f;

    /// <summary>Seconds a tapped ball takes to meet the bat from farthest away: the longest approach.</summary>
    public const float LongestApproachSeconds = 0.2f;

    /// <summary>World units a second of a tapped ball's approach to the bat, so a far ball streaks there instead of jumping.</summary>
    public const float ApproachSpeed = 32f;

    /// <summary>Seconds of the tapped ball's flight off the bat.</summary>
    public const float FlightSeconds = 0.5f;

    /// <summary>Seconds from the tap until the played ball is out of the picture.</summary>
    public const float HitSeconds = LongestApproachSeconds + FlightSeconds;

    /// <summary>Depth of a ball in play.</summary>
    public const float LiveZ = -2f;

    /// <summary>Depth of a played ball: behind every ball in play (so none is ever drawn over one that can still be tapped), in front of the batsman and the field.</summary>
    public const float PlayedZ = -1.5f;

    /// <summary>Tint of a played ball's body as it flies off, so it never looks like a ball in play.</summary>
    public static readonly Color PlayedTint = new(0.62f, 0.6f, 0.6f, 0.8f);

    /// <summary>Alpha a played ball's body has faded to by the end of its flight.</summary>
    public const float PlayedEndAlpha = 0.2f;

    /// <summary>Seconds of a tapped ball's approach to the bat from <paramref name="distance"/> world units away.</summary>
    public static float ApproachSecondsFor(float distance) => Math.Clamp(distance / ApproachSpeed, ApproachSeconds, LongestApproachSeconds);

    /// <summary>The tween event of the flight off the bat for <paramref name="stroke"/>.</summary>
    public static string FlightOf(Stroke stroke) => Flights[(int)stroke];

    private static readonly string[] Flights = ["Flight_Six", "Flight_Four", "Flight_Push", "Flight_Block", "Flight_Out"];

    /// <summary>Builds one ball.</summary>
    public static GameObject Build()
    {
        var root = new GameObject(MatchNames.BallTemplate);
        root.Transform.LocalPosition = SpawnPoint;
        var collider = root.AddComponent<BoxCollider>();
        collider.Size = new Vector2(ColliderSize, ColliderSize);
        collider.ReportsTriggers = true;
        root.AddComponent<TouchTarget>().Operation = nameof(Ball.PlayTween);
        DefineTweens(root.AddComponent<TweenEvents>());

        var shadowObject = root.AddChild("Ball_Shadow");
        shadowObject.Transform.LocalPosition = new Vector3(0.05f, -0.5f, 0.05f);
        var shadow = shadowObject.AddComponent<SpriteRenderer>();
        shadow.Sprite = MatchArt.BallShadow;
        shadow.Size = new Vector2(0.6f, 0.22f);
        shadow.Color = new Color(0f, 0f, 0f, 0.25f);

        var visual = root.AddChild("Ball_Visual");
        visual.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        var sprite = visual.AddComponent<SpriteRenderer>();
        sprite.Sprite = MatchArt.Ball;
        sprite.Size = new Vector2(0.6f, 0.6f);

        var ringObject = visual.AddChild("Ball_Ring");
        ringObject.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f);
        var ring = ringObject.AddComponent<SpriteRenderer>();
        ring.Sprite = MatchArt.BallWicketRing;
        ring.Size = new Vector2(0.8f, 0.8f);
        ring.Enabled = false;

        var flashObject = visual.AddChild(FlashName);
        flashObject.Transform.LocalPosition = new Vector3(0f, 0f, -0.015f);
        var flash = flashObject.AddComponent<SpriteRenderer>();
        flash.Sprite = MatchArt.TapFlash;
        flash.Size = new Vector2(0.95f, 0.95f);
        flash.Color = new Color(1f, 1f, 1f, 0f);
        flashObject.AddComponent<TweenEvents>().Define(new TweenDefinition
        {
            EventName = FlashEvent,
            Property = TweenProperty.Alpha,
            From = new Vector3(0.95f, 0f, 0f),
            To = Vector3.Zero,
            Duration = 0.3f,
            Ease = Ease.OutQuad,
            Clock = TweenClock.Game,
        });

        var labelObject = visual.AddChild("Txt_Runs");
        labelObject.Transform.LocalPosition = new Vector3(0f, 0f, -0.02f);
        var label = labelObject.AddComponent<TextLabel>();
        label.Text = "6";
        label.FontSize = 0.34f;
        label.Color = Color.White;
        label.Outline = Palette.Shadow;

        var ball = root.AddComponent<Ball>();
        ball.Runs = label;
        ball.WicketRing = ring;
        ball.Visual = visual.Transform;
        ball.Body = sprite;
        ball.Shadow = shadow;
        ball.Flash = flashObject;
        return root;
    }

    private static void DefineTweens(TweenEvents events)
    {
        events.Define(new TweenDefinition
        {
            EventName = MatchNames.TweenThrowIn,
            Property = TweenProperty.Scale,
            From = new Vector3(Ball.ThrowInStartScale, Ball.ThrowInStartScale, 1f),
            To = Vector3.One,
            Duration = Ball.ThrowInSeconds,
            Ease = Ease.OutQuad,
            Clock = TweenClock.Game,
        });
        // The tap: the ball swells a touch and spins as it goes to the bat, and is taken away once its flight is over.
        // Tween_3 and Tween_4 are both timers and the later one played replaces the earlier, so Tween_4 takes it away.
        var tap = MatchNames.TapTweens;
        events.Define(new TweenDefinition
        {
            EventName = tap[0],
            Property = TweenProperty.Scale,
            To = new Vector3(1.1f, 1.1f, 1f),
            Duration = ApproachSeconds,
            Ease = Ease.OutQuad,
            Clock = TweenClock.Game,
        });
        events.Define(new TweenDefinition
        {
            EventName = tap[1],
            Property = TweenProperty.Rotation,
            To = new Vector3(540f, 0f, 0f),
            Relative = true,
            Duration = HitSeconds,
            Ease = Ease.OutQuad,
            Clock = TweenClock.Game,
        });
        events.Define(new TweenDefinition
        {
            EventName = tap[2],
            Property = TweenProperty.None,
            Duration = ApproachSeconds,
            Clock = TweenClock.Game,
        });
        events.Define(new TweenDefinition
        {
            EventName = tap[3],
            Property = TweenProperty.None,
            Duration = HitSeconds,
            Clock = TweenClock.Game,
            DeactivateOnEnd = true,
        });

        // Off the bat: a six sails high over the bowler, a four races away to the off side, a push rolls to the leg
        // side, a block drops at his feet, and the ball of an out goes on into the stumps.
        Flight(events, Stroke.Six, new Vector3(0.5f, 4.6f, 0f), relative: true, scale: 0.32f, Ease.OutQuad);
        Flight(events, Stroke.Four, new Vector3(3.4f, 1.3f, 0f), relative: true, scale: 0.62f, Ease.OutCubic);
        Flight(events, Stroke.Push, new Vector3(-1.5f, 1.1f, 0f), relative: true, scale: 0.78f, Ease.OutCubic);
        Flight(events, Stroke.Block, new Vector3(0.12f, 0.32f, 0f), relative: true, scale: 0.92f, Ease.OutQuad);
        Flight(events, Stroke.Out, new Vector3(0f, -3.72f, PlayedZ), relative: false, scale: 0.9f, Ease.InQuad);
    }

    private static void Flight(TweenEvents events, Stroke stroke, Vector3 to, bool relative, float scale, Ease ease)
    {
        events.Define(new TweenDefinition
        {
            EventName = FlightOf(stroke),
            Property = TweenProperty.Position,
            To = to,
            Relative = relative,
            Duration = stroke == Stroke.Out ? FlightSeconds * 0.4f : FlightSeconds,
            Ease = ease,
            Clock = TweenClock.Game,
        });
        events.Define(new TweenDefinition
        {
            EventName = FlightOf(stroke),
            Property = TweenProperty.Scale,
            To = new Vector3(scale, scale, 1f),
            Duration = FlightSeconds,
            Ease = Ease.OutQuad,
            Clock = TweenClock.Game,
        });
    }
}
