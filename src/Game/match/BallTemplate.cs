using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;

namespace CreaseRush.Game.Match;

/// <summary>Builds the template "Ball": the ball sprite with its offer label, wicket ring and shadow, its tap target and its tweens.</summary>
public static class BallTemplate
{
    /// <summary>Where a ball appears, under the scoreboard's lower edge, before its throw-in.</summary>
    public static readonly Vector3 SpawnPoint = new(0f, 4.5f, -2f);

    /// <summary>Side of the ball's tap and trigger box, in world units.</summary>
    public const float ColliderSize = 0.62f;

    /// <summary>The white flash over a ball in the frame it is tapped.</summary>
    public const string FlashName = "Ball_Flash";

    /// <summary>Tween event of the flash.</summary>
    public const string FlashEvent = "Flash";

    /// <summary>Seconds of the tapped ball's flight out of the picture.</summary>
    public const float HitSeconds = 0.55f;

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
            From = new Vector3(0.6f, 0.6f, 1f),
            To = Vector3.One,
            Duration = Ball.ThrowInSeconds,
            Ease = Ease.OutQuad,
            Clock = TweenClock.Game,
        });
        var tap = MatchNames.TapTweens;
        events.Define(new TweenDefinition
        {
            EventName = tap[0],
            Property = TweenProperty.Scale,
            To = new Vector3(0.45f, 0.45f, 1f),
            Duration = HitSeconds,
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
            Duration = HitSeconds,
            Clock = TweenClock.Game,
            DeactivateOnEnd = true,
        });
        events.Define(new TweenDefinition
        {
            EventName = tap[3],
            Property = TweenProperty.Position,
            To = new Vector3(0f, 2.4f, 0f),
            Relative = true,
            Duration = HitSeconds,
            Ease = Ease.OutQuad,
            Clock = TweenClock.Game,
        });
    }
}
