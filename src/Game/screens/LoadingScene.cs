using System.Numerics;
using CreaseRush.Engine;

namespace CreaseRush.Game.Screens;

/// <summary>Lays out "08_LoadingScreen": the stadium, a spinning ball, a tip, the bar with its percentage, and the offline contest card in the advert's place.</summary>
public static class LoadingScene
{
    /// <summary>The bar object whose horizontal scale the animation drives.</summary>
    public const string ProgBar = "ProgBar";

    /// <summary>The bar's animation event.</summary>
    public const string FillEvent = "Fill";

    /// <summary>Real seconds the bar takes; it measures nothing.</summary>
    public const float BarSeconds = 3f;

    /// <summary>The percentage label.</summary>
    public const string TxtPercentage = "Txt_Percentage";

    /// <summary>The percentage label's shadow.</summary>
    public const string TxtPercentageShadow = "Txt_PercentageShadow";

    /// <summary>The offline filler in the advert's place.</summary>
    public const string PanelContest = "Panel_Contest";

    /// <summary>The tips label.</summary>
    public const string TxtTips = "Txt_Tips";

    /// <summary>What the code of this scene finds by name, with the tween events it plays.</summary>
    public static readonly SceneRef[] Contract =
    [
        new(SceneNames.UICamera),
        new(ProgBar, FillEvent),
        new(TxtPercentage),
        new(TxtPercentageShadow),
        new(PanelContest),
        new(TxtTips),
        new("Panel_Contest/Btn_Page"),
    ];

    private const float BarLength = 4f;
    private const float BarY = -3.3f;

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneContext scene)
    {
        var camera = Ui.Camera(scene);
        var progress = camera.AddComponent<ProgressBar>();
        Ui.Stadium(scene);

        var top = Ui.Root(scene, "Panel_Top", 0f, 0f, 0f);
        Ui.Label(top, "Txt_Title", "CREASE RUSH", 0f, 4.05f, 0.56f, Palette.Gold);
        var ball = Ui.Image(top, "Img_Ball", MenuArt.Ball, 0f, 2.45f, new Vector2(1.05f, 1.05f), Color.White);
        var spin = ball.AddComponent<TweenEvents>();
        spin.PlayOnStart = "Spin";
        spin.Define(new TweenDefinition
        {
            EventName = "Spin",
            Property = TweenProperty.Rotation,
            From = Vector3.Zero,
            To = new Vector3(-360f, 0f, 0f),
            Duration = 1.6f,
            Ease = Ease.Linear,
            Loop = TweenLoop.Restart,
        });

        var tips = Ui.Label(top, TxtTips, Tips.Texts[scene.World.Random.Int(0, Tips.Texts.Count - 1)], 0f, -2.2f, 0.19f, Palette.Mist, TextAlignment.Center, 5f);
        tips.GameObject.AddComponent<Tips>();

        Ui.Image(top, "Img_BarTrack", MenuArt.Pill, 0f, BarY, new Vector2(BarLength + 0.25f, 0.4f), Palette.Card, 0.2f);
        Ui.Image(top, "Img_BarFill", MenuArt.Pill, 0f, BarY, new Vector2(BarLength, 0.26f), Palette.Gold, 0.1f);

        // The bar's origin is its right end, so a falling scale uncovers the gold fill from the left.
        var bar = Ui.Root(scene, ProgBar, BarLength * 0.5f, BarY, 0f);
        bar.Transform.LocalScale = progress.CurrScale;
        Ui.Image(bar, "Img_Cover", MenuArt.Square, -BarLength / 10f, 0f, new Vector2(BarLength / 5f, 0.56f), Palette.Card);
        var fill = bar.AddComponent<TweenEvents>();
        fill.PlayOnStart = FillEvent;
        fill.Define(new TweenDefinition
        {
            EventName = FillEvent,
            Property = TweenProperty.Scale,
            From = progress.CurrScale,
            To = progress.TargetScale,
            Duration = BarSeconds,
            Ease = Ease.InOutQuad,
            Clock = TweenClock.Real,
            OnComplete = nameof(ProgressBar.OpenNextScene),
            OnCompleteTarget = SceneNames.UICamera,
        });

        var shadow = Ui.Label(top, TxtPercentageShadow, "Loading... 0 %", 0.025f, BarY - 0.575f, 0.24f, Palette.Shadow);
        shadow.GameObject.Transform.LocalPosition += new Vector3(0f, 0f, 0.02f);
        var percentage = Ui.Label(top, TxtPercentage, "Loading... 0 %", 0f, BarY - 0.55f, 0.24f, Color.White);

        var contest = Ui.Root(scene, PanelContest, 0f, 0f, -0.5f);
        Ui.PanelCard(contest, MenuArt.CardWide, new Vector2(3.6f, 2.4f));
        Ui.Label(contest, "Txt_Head", "JOIN THE CONTEST PAGE", 0f, 0.72f, 0.22f, Palette.Gold);
        Ui.Label(contest, "Txt_Body", "You're offline. Follow Crease Rush for contests and league news when you're back.", 0f, 0.05f, 0.17f, Color.White, TextAlignment.Center, 3.2f);
        Ui.TextButton(contest, "Btn_Page", "OPEN PAGE", 0f, -0.72f, new Vector2(2.5f, 0.5f), MenuArt.Pill, Palette.Gold, Palette.NightNavy, 0.21f, nameof(ProgressBar.OpenContestPage), camera);

        progress.ProgBar = bar;
        progress.TxtPercentage = percentage;
        progress.TxtPercentageShadow = shadow;
        progress.Panel_Contest = contest;

        FocusRing.AddTo(scene);
        MenuSound.AddEffects(scene);
    }
}
