using System.Numerics;
using CreaseRush.Engine;

namespace CreaseRush.Game.Screens;

/// <summary>Lays out "01_SplashScreen": the night stadium, the ball and the title.</summary>
public static class SplashScene
{
    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneContext scene)
    {
        var camera = scene.Create("Main Camera");
        camera.AddComponent<Camera>().Background = Palette.NightNavy;

        var backdrop = scene.Create("BG_Splash");
        backdrop.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        var sky = backdrop.AddComponent<SpriteRenderer>();
        sky.Sprite = "Splash_BG";
        sky.Size = new Vector2(5.625f, 10f);

        var glow = scene.Create("Img_Glow");
        glow.Transform.LocalPosition = new Vector3(0f, 1.2f, 5f);
        var glowSprite = glow.AddComponent<SpriteRenderer>();
        glowSprite.Sprite = "Glow";
        glowSprite.Size = new Vector2(4.5f, 4.5f);
        glowSprite.Color = Palette.Gold.WithAlpha(0.45f);

        var ball = scene.Create("Img_Ball");
        ball.Transform.LocalPosition = new Vector3(0f, 1.2f, 4f);
        ball.AddComponent<SpriteRenderer>().Sprite = "Ball";
        ball.GetComponent<SpriteRenderer>()!.Size = new Vector2(1.6f, 1.6f);
        var motion = ball.AddComponent<TweenEvents>();
        motion.PlayOnStart = "Spin";
        motion.Define(new TweenDefinition
        {
            EventName = "Spin",
            Property = TweenProperty.Rotation,
            From = Vector3.Zero,
            To = new Vector3(360f, 0f, 0f),
            Duration = 2.4f,
            Ease = Ease.Linear,
            Loop = TweenLoop.Restart,
        });

        AddLabel(scene, "Txt_Title", "CREASE RUSH", new Vector3(0f, -0.9f, 3f), 0.78f, Palette.Gold);
        AddLabel(scene, "Txt_Tagline", "TAP  ·  TIME  ·  SCORE", new Vector3(0f, -1.75f, 3f), 0.3f, Color.White);
        AddLabel(scene, "Txt_Loading", "Warming up the floodlights...", new Vector3(0f, -4.2f, 3f), 0.24f, Palette.Mist);
    }

    private static void AddLabel(SceneContext scene, string name, string text, Vector3 position, float size, Color color)
    {
        var obj = scene.Create(name);
        obj.Transform.LocalPosition = position;
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Outline = Palette.Shadow;
    }
}
