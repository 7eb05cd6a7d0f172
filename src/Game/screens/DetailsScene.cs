/*
 * Declares the page as one tree of nodes and adds it to the scene in a single step, reading no
 * player figures itself. Each record cell starts at "0" and passes its label through a callback
 * into a field of the DetailsScreen component, which sits on the camera and also receives the back
 * button's operation. The how-to-play card has no such link: its rule texts are literals, and only
 * the numbers on its falling balls come from game data. Contract repeats object names as plain
 * strings, so a renamed node has to be renamed there too.
 */
using System.Globalization;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>Lays out "05_DetailsScreen": a how-to-play card with the falling offer, and the records card.</summary>
public static class DetailsScene
{
    /// <summary>What the code of this scene finds by name.</summary>
    public static readonly SceneRef[] Contract =
    [
        new(SceneNames.UICamera),
        new("Txt_Won"),
        new("Txt_Lost"),
        new("Txt_Fours"),
        new("Txt_Sixes"),
        new("Txt_PlayerPoints"),
        new("Txt_TournamentPoints"),
        new("Btn_Back"),
    ];

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneContext scene)
    {
        // The camera object carries the screen's component and is the back button's Target, so the
        // operation named there must be a method of DetailsScreen.
        var camera = Ui.Camera(scene);
        // Has to exist before the tree below, because the record callbacks capture it to store
        // their labels.
        var screen = camera.AddComponent<DetailsScreen>();
        Ui.Stadium(scene);

        // Six records in two columns make three rows. Columns 2.3 apart with pills 2.1 wide leave
        // a gap of 0.2, and the outer edges reach 1.15 + 1.05 = 2.2, inside the card's half width
        // of 2.5.
        new GroupNode
        {
            // The rules card is 3.9 high around y 1.95, so it covers 0 to 3.9; the records card,
            // 3.3 high around -1.95, covers -3.6 to -0.3. That leaves 0.3 between them, so a
            // taller card means moving its neighbours.
            Name = "Panel_Page",
            Children =
            [
                new LabelNode { Name = "Txt_Title", Text = "MY PAGE", At = new(0f, 4.5f), Style = Style.PageTitle },
                HowToPlay(),
                new GroupNode
                {
                    Name = "Card_Records",
                    At = new(0f, -1.95f),
                    Children =
                    [
                        new CardNode { Name = "Img_Card", Sprite = MenuArt.CardWide, Size = new(5f, 3.3f) },
                        new LabelNode { Name = "Txt_Head", Text = "MY RECORDS", At = new(0f, 1.35f), Style = Style.Big.In(Palette.Gold) },

                        // Pills in two columns, well inside the card's rim.
                        ..Layout.Grid(
                            new(-1.15f, 0.65f),
                            new(2.3f, 0.85f),
                            2,
                            Record("Txt_Won", "MATCHES WON", l => screen.TxtWon = l),
                            Record("Txt_Lost", "MATCHES LOST", l => screen.TxtLost = l),
                            Record("Txt_Fours", "FOURS", l => screen.TxtFours = l),
                            Record("Txt_Sixes", "SIXES", l => screen.TxtSixes = l),
                            Record("Txt_PlayerPoints", PointNames.Points, l => screen.TxtPoints = l),
                            Record("Txt_TournamentPoints", PointNames.ContestPoints, l => screen.TxtTournamentPoints = l)),
                    ],
                },
                new ButtonNode { Name = "Btn_Back", Caption = "BACK", At = new(0f, -4.0f), Style = Style.Back, Operation = nameof(DetailsScreen.ShowPrevScene), Target = camera },
            ],
        }.AddTo(scene);

        // StartOn is matched by name to the page's one button; the compiler won't notice if the
        // two strings drift apart.
        FocusRing.AddTo(scene).Get<FocusRing>().StartOn = "Btn_Back";
        MenuSound.AddEffects(scene);
    }

    // One row per rule, its ball beside its text: the offer as it falls, the W of a wicket ball, the catching
    // zone's broken stumps, and the over's six marks that end an innings.
    private static GroupNode HowToPlay()
    {
        // The first text spells out the offers by hand, while the balls beside it are drawn from
        // RunsArray, so a change to that array needs this sentence changed as well.
        string[] lines =
        [
            "Tap a ball as it falls. It offers 6, then 4, 3, 2, 1 and 0 as it drops: the sooner you tap, the more you score.",
            "A ball that shows W is out if you tap it then. Wait for its number.",
            "A ball that reaches the batsman untapped is out too.",
            "Ten wickets, or the last over, ends the innings.",
        ];
        // Heights within the card, one per rule and shared by text and picture. Every index of
        // lines is looked up here, so a fifth rule without a fifth height would throw.
        float[] rows = [0.95f, 0.05f, -0.7f, -1.35f];
        // Middle of the zigzag's two columns, -2.02 and -1.82, so the single pictures line up
        // under the falling balls.
        const float ball = -1.92f;
        // The array's length sets how many balls are drawn. Ball i sits at 0.95 + 0.42 - 0.17 * i:
        // the first at 1.37, the sixth at 0.52.
        var offers = GameConstants.RunsArray;
        return new GroupNode
        {
            Name = "Card_HowToPlay",
            At = new(0f, 1.95f),
            Children =
            [
                new CardNode { Name = "Img_Card", Sprite = MenuArt.CardWide, Size = new(5f, 3.9f) },
                new LabelNode { Name = "Txt_Head", Text = "HOW TO PLAY", At = new(0f, 1.65f), Style = Style.Big.In(Palette.Gold) },
                ..Layout.Series(lines.Length, i => new LabelNode { Name = "Txt_Rule_" + Number(i), Text = lines[i], At = new(0.42f, rows[i]), Style = Style.Caption.Wrap(3.7f) }),

                // The falling offer: six balls down the first row's side, zigzagging, each smaller number a little lower and nearer.
                ..Layout.Series(offers.Length, i => new ImageNode
                {
                    Name = "Img_Offer_" + Number(i),
                    At = new(-2.02f + (0.2f * (i % 2)), rows[0] + 0.42f - (0.17f * i)),
                    Z = -0.002f * i,
                    Sprite = MenuArt.Ball,
                    Size = new(0.3f, 0.3f),
                    Children = [BallNumber(offers[i].ToString(CultureInfo.InvariantCulture), Style.Caption)],
                }),
                new ImageNode
                {
                    Name = "Img_Wicket",
                    At = new(ball, rows[1]),
                    Sprite = MenuArt.Ball,
                    Size = new(0.42f, 0.42f),
                    Children =
                    [
                        new ImageNode { Name = "Img_Ring", Z = -0.005f, Sprite = Match.MatchArt.BallWicketRing, Size = new(0.56f, 0.56f) },
                        BallNumber("W", Style.Large),
                    ],
                },
                new ImageNode { Name = "Img_Stumps", At = new(ball, rows[2]), Sprite = Match.MatchArt.StumpsBroken, Size = new(0.3f, 0.6f) },
                new ImageNode { Name = "Img_Marks", At = new(ball, rows[3]), Sprite = Match.MatchArt.MarkDisc, Size = new(0.36f, 0.36f), Color = Palette.Wicket },
                new LabelNode { Name = "Txt_Ten", Text = "10", At = new(ball, rows[3]), Style = Style.Caption },
            ],
        };
    }

    /// <summary>
    /// Each ball's label gets the same name, so it can be told apart only through its parent.
    /// </summary>
    private static LabelNode BallNumber(string text, TextStyle style) => new() { Name = "Txt_Runs", Text = text, At = new(0f, -0.01f), Style = style };

    /// <summary>
    /// Turns a zero-based index into a one-based name suffix: 0 gives "Txt_Rule_1". It isn't meant
    /// for run values, which is why the offers are formatted directly; through here a 6 would read
    /// 7.
    /// </summary>
    private static string Number(int i) => (i + 1).ToString(CultureInfo.InvariantCulture);

    // A record's cell: its caption over its figure on a pill.
    private static GroupNode Record(string name, string caption, Action<TextLabel> hand) => new()
    {
        Name = "Cell_" + name,
        Children =
        [
            new ImageNode { Name = "Img_Tile", Z = 0.01f, Sprite = MenuArt.PillShort, Size = new(2.1f, 0.72f), Color = Palette.Button },
            new LabelNode { Name = "Txt_Caption", Text = caption, At = new(0f, 0.17f), Style = Style.Fine },
            new LabelNode { Name = name, Text = "0", At = new(0f, -0.12f), Style = Style.Heading, Then = o => hand(o.Get<TextLabel>()) },
        ],
    };
}
