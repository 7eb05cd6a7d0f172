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

        var tip = Tips.Texts[scene.World.Random.Int(0, Tips.Texts.Count - 1)];
        Top(progress, tip).AddTo(scene);
        Bar(progress).AddTo(scene);
        Contest(camera, progress).AddTo(scene);

        FocusRing.AddTo(scene);
        MenuSound.AddEffects(scene);
    }

    // The title, the spinning ball and a tip over the bar's track, its fill, and the percentage under it.
    private static GroupNode Top(ProgressBar progress, string tip) => new()
    {
        Name = "Panel_Top",
        Children =
        [
            new LabelNode { Name = "Txt_Title", Text = "CREASE RUSH", At = new(0f, 4.05f), Style = Style.LoadingTitle },
            new ImageNode { Name = "Img_Ball", At = new(0f, 2.45f), Sprite = MenuArt.Ball, Size = new(1.05f, 1.05f), Components = [Motion.Spin(-360f, 1.6f)] },
            new LabelNode { Name = TxtTips, Text = tip, At = new(0f, -2.2f), Style = Style.Tip, Components = [new Tips()] },
            new ImageNode { Name = "Img_BarTrack", At = new(0f, BarY), Z = 0.2f, Sprite = MenuArt.Pill, Size = new(BarLength + 0.25f, 0.4f), Color = Palette.Card },
            new ImageNode { Name = "Img_BarFill", At = new(0f, BarY), Z = 0.1f, Sprite = MenuArt.Pill, Size = new(BarLength, 0.26f), Color = Palette.Gold },

            // The percentage over a shadow a little to its right and below, the shadow behind it.
            new LabelNode { Name = TxtPercentageShadow, Text = "Loading... 0 %", At = new(0.025f, BarY - 0.575f), Z = -0.01f + 0.02f, Style = Style.Percentage.In(Palette.Shadow), Then = o => progress.TxtPercentageShadow = o.Get<TextLabel>() },
            new LabelNode { Name = TxtPercentage, Text = "Loading... 0 %", At = new(0f, BarY - 0.55f), Style = Style.Percentage, Then = o => progress.TxtPercentage = o.Get<TextLabel>() },
        ],
    };

    // The bar's origin is its right end, so a falling scale uncovers the gold fill from the left.
    private static GroupNode Bar(ProgressBar progress) => new()
    {
        Name = ProgBar,
        At = new(BarLength * 0.5f, BarY),
        Children = [new ImageNode { Name = "Img_Cover", At = new(-BarLength / 10f, 0f), Sprite = MenuArt.Square, Size = new(BarLength / 5f, 0.56f), Color = Palette.Card }],
        Components =
        [
            Motion.Events(FillEvent, new TweenDefinition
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
            }),
        ],
        Then = o =>
        {
            o.Transform.LocalScale = progress.CurrScale;
            progress.ProgBar = o;
        },
    };

    // The offline contest card in the advert's place.
    private static GroupNode Contest(GameObject camera, ProgressBar progress) => new()
    {
        Name = PanelContest,
        Z = -0.5f,
        Children =
        [
            CardNode.Panel(MenuArt.CardWide, new(3.6f, 2.4f)),
            new LabelNode { Name = "Txt_Head", Text = "JOIN THE CONTEST PAGE", At = new(0f, 0.72f), Style = Style.CardHeading },
            new LabelNode { Name = "Txt_Body", Text = "You're offline. Follow Crease Rush for contests and league news when you're back.", At = new(0f, 0.05f), Style = Style.Body.Wrap(3.2f) },
            new ButtonNode { Name = "Btn_Page", Caption = "OPEN PAGE", At = new(0f, -0.72f), Style = Style.PillPage, Operation = nameof(ProgressBar.OpenContestPage), Target = camera },
        ],
        Then = o => progress.Panel_Contest = o,
    };
}
