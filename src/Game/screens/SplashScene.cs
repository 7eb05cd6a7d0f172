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

        Node[] screen =
        [
            new ImageNode { Name = "BG_Splash", Z = 10f, Sprite = "Splash_BG", Size = new(Ui.Width, Ui.Height) },
            new ImageNode { Name = "Img_Glow", At = new(0f, 1.2f), Z = 5f, Sprite = MenuArt.Glow, Size = new(4.5f, 4.5f), Color = Palette.Gold.WithAlpha(0.45f) },
            new ImageNode { Name = "Img_Ball", At = new(0f, 1.2f), Z = 4f, Sprite = MenuArt.Ball, Size = new(1.6f, 1.6f), Components = [Motion.Spin(360f, 2.4f)] },

            // The title fades in, then the tagline once the title has.
            new LabelNode { Name = "Txt_Title", Text = "CREASE RUSH", At = new(0f, -0.9f), Z = 3f, Style = Style.SplashTitle.In(Palette.Gold.WithAlpha(0f)), Components = [Fade(delay: 1, type: 1, to: 1f)] },
            new LabelNode { Name = "Txt_Tagline", Text = "TAP  ·  TIME  ·  SCORE", At = new(0f, -1.75f), Z = 3f, Style = Style.Tagline.In(Color.White.WithAlpha(0f)), Components = [Fade(delay: 2, type: 1, to: 1f)] },
            new LabelNode { Name = "Txt_Loading", Text = "Warming up the floodlights...", At = new(0f, -4.2f), Z = 3f, Style = Style.Big.In(Palette.Mist) },

            new ImageNode { Name = Curtain, Z = -1f, Sprite = MenuArt.Square, Size = Ui.FullScreen, Color = Color.Black, Components = [Fade(delay: 0, type: -1, to: 0f)] },
        ];
        screen.AddTo(scene);
    }

    // One step every sixtieth of a second: the fades of the splash take the time they always took at 60 frames
    // a second, now at any rate (a step's wait no longer stretches to a whole frame).
    private static FadeScript Fade(int delay, int type, float to) =>
        new() { FadeDelay = delay, FadeType = type, FadeValue = to, FadeTimer = FadeStepSeconds };
}
