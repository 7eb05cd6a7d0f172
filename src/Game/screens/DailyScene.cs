using System.Globalization;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>
/// Lays out "09_DailyScreen": the day's card (number, target, pace, time to the next), then either the rules of the
/// day or its counted result with the streak and the last 30 days, PLAY and SHARE, and a way back.
/// </summary>
public static class DailyScene
{
    /// <summary>Shown before today's chase is counted.</summary>
    public const string PanelBefore = "Panel_Before";

    /// <summary>Shown once it is.</summary>
    public const string PanelAfter = "Panel_After";

    /// <summary>The play button (PLAY, or PRACTICE once today's is counted).</summary>
    public const string BtnPlay = "Btn_Play";

    /// <summary>The share button.</summary>
    public const string BtnShare = "Btn_Share";

    /// <summary>The day's number.</summary>
    public const string TxtDay = "Txt_Day";

    /// <summary>The time to the next chase.</summary>
    public const string TxtNext = "Txt_Next";

    /// <summary>The counted result.</summary>
    public const string TxtResult = "Txt_Result";

    /// <summary>The streak line.</summary>
    public const string TxtStreak = "Txt_Streak";

    /// <summary>The line of the practice attempt just played.</summary>
    public const string TxtPractice = "Txt_Practice";

    /// <summary>The pop-up of the text just shared.</summary>
    public const string PanelShared = "Panel_Shared";

    /// <summary>The shared text on it.</summary>
    public const string TxtShared = "Txt_Shared";

    private const int GridColumns = 10;
    private static readonly Vector2 CardSize = new(5f, 5.9f);
    private static readonly Vector2 CellSize = new(0.3f, 0.3f);
    private static readonly Vector2 CellSpacing = new(0.4f, 0.4f);

    /// <summary>What the code of this scene finds by name.</summary>
    public static readonly SceneRef[] Contract =
    [
        new(SceneNames.UICamera),
        new(TxtDay),
        new("Txt_Target"),
        new("Txt_Pace"),
        new(TxtNext),
        new(PanelBefore),
        new(PanelAfter),
        new(TxtResult),
        new(TxtPractice),
        new(TxtStreak),
        new(BtnPlay + "/Txt_Caption"),
        new(BtnShare),
        new("Btn_Back"),
        new(DayCell(DailyRecord.Days - 1)),
        new(PanelShared, "Show", "Hide"),
        new(TxtShared),
    ];

    /// <summary>Name of the grid's cell <paramref name="index"/> (0 the oldest day).</summary>
    public static string DayCell(int index) => "Img_Day_" + (index + 1).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneContext scene)
    {
        var camera = Ui.Camera(scene);
        var screen = camera.AddComponent<DailyScreen>();
        Ui.Stadium(scene);

        new GroupNode
        {
            Name = "Panel_Day",
            Children =
            [
                new LabelNode { Name = "Txt_Title", Text = "DAILY CHASE", At = new Vector2(0f, 4.55f), Style = Style.ScreenTitle },
                new GroupNode
                {
                    Name = "Card_Day",
                    At = new Vector2(0f, 0.95f),
                    Children =
                    [
                        new CardNode { Name = "Img_Card", Sprite = MenuArt.CardTall, Size = CardSize },
                        .. Layout.Column(
                            new Vector2(0f, 2.4f),
                            0.5f,
                            new LabelNode { Name = TxtDay, Style = Style.Title, Then = o => screen.TxtDay = o.Get<TextLabel>() },
                            new LabelNode { Name = "Txt_Target", Style = Style.Big, Then = o => screen.TxtTarget = o.Get<TextLabel>() },
                            new LabelNode { Name = "Txt_Pace", Style = Style.Medium.In(Palette.Mist), Then = o => screen.TxtPace = o.Get<TextLabel>() },
                            new LabelNode { Name = TxtNext, Style = Style.Caption.In(Palette.Mist), Then = o => screen.TxtNext = o.Get<TextLabel>() }),
                        Before(screen),
                        After(screen),
                        new LabelNode { Name = TxtStreak, At = new Vector2(0f, -2.55f), Style = Style.Medium.In(Palette.Gold), Then = o => screen.TxtStreak = o.Get<TextLabel>() },
                    ],
                },
                .. Layout.Column(
                    new Vector2(0f, -2.6f),
                    0.68f,
                    new ButtonNode
                    {
                        Name = BtnPlay,
                        Caption = "PLAY",
                        Style = Style.PillPlay,
                        Operation = nameof(DailyScreen.PlayDaily),
                        Target = camera,
                        Then = o => screen.TxtPlay = o.Find("Txt_Caption")!.Get<TextLabel>(),
                    },
                    new ButtonNode { Name = BtnShare, Caption = "SHARE", Style = Style.PillLarge, Operation = nameof(DailyScreen.ShareDaily), Target = camera, Then = o => screen.ShareButton = o },
                    new ButtonNode { Name = "Btn_Back", Caption = "BACK", Style = Style.Back, Operation = nameof(DailyScreen.ShowPrevScene), Target = camera }),
            ],
        }.AddTo(scene);

        new PanelNode
        {
            Name = PanelShared,
            Z = -1f,
            Then = o => screen.SharedPanel = o,
            Children =
            [
                CardNode.Panel(MenuArt.CardTall, new Vector2(4.8f, 3.6f)),
                new LabelNode { Name = "Txt_Head", Text = "SHARED", At = new Vector2(0f, 1.35f), Style = Style.PanelHeading },
                new LabelNode { Name = "Txt_Note", Text = "Copied for the share sheet: no places, no times", At = new Vector2(0f, 0.95f), Style = Style.Caption.In(Palette.Mist) },
                new LabelNode { Name = TxtShared, At = new Vector2(0f, 0.1f), Style = Style.Caption.Wrap(4.5f), Then = o => screen.TxtShared = o.Get<TextLabel>() },
                new ButtonNode { Name = "Btn_OK", Caption = "OK", At = new Vector2(0f, -1.2f), Style = Style.PillOk, Operation = nameof(DailyScreen.HideShared), Target = camera },
            ],
        }.AddTo(scene);

        FocusRing.AddTo(scene).GetComponent<FocusRing>()!.StartOn = BtnPlay;
        MenuSound.AddEffects(scene);
    }

    // Before today's is counted: what the day is about.
    private static Node Before(DailyScreen screen) => new GroupNode
    {
        Name = PanelBefore,
        At = new Vector2(0f, -0.9f),
        Then = o => screen.PanelBefore = o,
        Children =
        [
            new LabelNode
            {
                Name = "Txt_Rules",
                Text = "Everyone faces the same balls today. Your first completed chase counts for the streak; later ones are practice.",
                Style = Style.Body.Wrap(4.2f),
            },
        ],
    };

    // Once it is: the counted result, a practice played since, and the last 30 days oldest first, a row of ten at a time.
    private static Node After(DailyScreen screen)
    {
        var cells = Layout.Grid(
            new Vector2(-CellSpacing.X * (GridColumns - 1) / 2f, -0.95f),
            CellSpacing,
            GridColumns,
            Layout.Series(DailyRecord.Days, i => new ImageNode { Name = DayCell(i), Sprite = MenuArt.Tile, Size = CellSize, Color = DailyScreen.MissedColor }));
        return new GroupNode
        {
            Name = PanelAfter,
            Hidden = true,
            Then = o =>
            {
                screen.PanelAfter = o;
                screen.DayCells = [.. Enumerable.Range(0, DailyRecord.Days).Select(i => o.Find(DayCell(i))!.Get<SpriteRenderer>())];
            },
            Children =
            [
                new LabelNode { Name = TxtResult, At = new Vector2(0f, 0.3f), Style = Style.Big.In(Palette.Gold), Then = o => screen.TxtResult = o.Get<TextLabel>() },
                new LabelNode { Name = TxtPractice, At = new Vector2(0f, -0.1f), Style = Style.Caption.In(Palette.Mist), Then = o => screen.TxtPractice = o.Get<TextLabel>() },
                new LabelNode { Name = "Txt_Days", Text = "LAST 30 DAYS", At = new Vector2(0f, -0.55f), Style = Style.Tiny.In(Palette.Mist) },
                .. cells,
            ],
        };
    }
}
