using System.Numerics;
using CreaseRush.Engine;

namespace CreaseRush.Game.Screens;

/// <summary>Lays out "01_SplashScreen": the night stadium, the spinning ball and the title fading in.</summary>
public static class SplashScene
{
    /// <summary>Seconds between two steps of the splash fades.</summary>
    public const float FadeStepSeconds = 1f / 60f;

    /// <summary>The black curtain that fades away as the scene opens.</summary>
    public const string Curtain = "Img_Curtain";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneContext scene)
    {
        var camera = Ui.Camera(scene);
        camera.AddComponent<SplashScreen>();

        var backdrop = Ui.Root(scene, "BG_Splash", 0f, 0f, 10f);
        Ui.Sprite(backdrop, "Splash_BG", new Vector2(Ui.Width, Ui.Height), Color.White);

        var glow = Ui.Root(scene, "Img_Glow", 0f, 1.2f, 5f);
        Ui.Sprite(glow, MenuArt.Glow, new Vector2(4.5f, 4.5f), Palette.Gold.WithAlpha(0.45f));

        var ball = Ui.Root(scene, "Img_Ball", 0f, 1.2f, 4f);
        Ui.Sprite(ball, MenuArt.Ball, new Vector2(1.6f, 1.6f), Color.White);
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

        var title = AddLabel(scene, "Txt_Title", "CREASE RUSH", new Vector3(0f, -0.9f, 3f), 0.78f, Palette.Gold.WithAlpha(0f));
        var fadeIn = title.AddComponent<FadeScript>();
        fadeIn.FadeDelay = 1;
        fadeIn.FadeType = 1;
        fadeIn.FadeValue = 1f;
        // One step every sixtieth of a second: the fades of the splash take the time they always took at 60 frames
        // a second, now at any rate (a step's wait no longer stretches to a whole frame).
        fadeIn.FadeTimer = FadeStepSeconds;

        // The tagline follows the title: it fades in once the title has.
        var tagline = AddLabel(scene, "Txt_Tagline", "TAP  ·  TIME  ·  SCORE", new Vector3(0f, -1.75f, 3f), 0.3f, Color.White.WithAlpha(0f));
        var taglineIn = tagline.AddComponent<FadeScript>();
        taglineIn.FadeDelay = 2;
        taglineIn.FadeType = 1;
        taglineIn.FadeValue = 1f;
        taglineIn.FadeTimer = FadeStepSeconds;
        AddLabel(scene, "Txt_Loading", "Warming up the floodlights...", new Vector3(0f, -4.2f, 3f), 0.24f, Palette.Mist);

        var curtain = Ui.Root(scene, Curtain, 0f, 0f, -1f);
        Ui.Sprite(curtain, MenuArt.Square, Ui.FullScreen, Color.Black);
        var fadeOut = curtain.AddComponent<FadeScript>();
        fadeOut.FadeDelay = 0;
        fadeOut.FadeType = -1;
        fadeOut.FadeValue = 0f;
        fadeOut.FadeTimer = FadeStepSeconds;
    }

    private static GameObject AddLabel(SceneContext scene, string name, string text, Vector3 position, float size, Color color)
    {
        var obj = scene.Create(name);
        obj.Transform.LocalPosition = position;
        Ui.LabelOn(obj, text, size, color);
        return obj;
    }
}
