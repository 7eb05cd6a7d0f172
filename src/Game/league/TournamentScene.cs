using System.Globalization;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;

namespace CreaseRush.Game.League;

/// <summary>
/// Lays out "05_TournamentScreen": the ten slots as a ranked list (rank, emblem, name, points; the leader crowned), the
/// play control, the tutorial pop-up and the top bar with the way back to the mode screen, refresh and share.
/// </summary>
public static class TournamentScene
{
    /// <summary>The tutorial pop-up.</summary>
    public const string PopUpTut = "PopUp_Tut";

    /// <summary>The play control.</summary>
    public const string BtnPlay = "Btn_Play";

    /// <summary>World y of the first slot.</summary>
    public const float FirstRowY = 2.9f;

    /// <summary>Distance between two slots.</summary>
    public const float RowPitch = 0.61f;

    /// <summary>
    /// X of the emblem, which is also the slot object's origin. Children are placed relative to it,
    /// so subtracting it turns an x in list coordinates into a local one: the rank at -2.28 gets
    /// -2.28 + 1.62 = -0.66.
    /// </summary>
    private const float EmblemX = -1.62f;
    /// <summary>
    /// Height stays below RowPitch, which leaves a gap of 0.05 between rows.
    /// </summary>
    private static readonly Vector2 RowSize = new(5.2f, 0.56f);

    /// <summary>What the code of this scene finds by name, with the tween events it plays.</summary>
    public static readonly SceneRef[] Contract = BuildContract();

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneContext scene)
    {
        var camera = LeagueLayout.Camera(scene);
        var screen = camera.AddComponent<TournamentScreen>();
        LeagueLayout.TopBar(camera, "TEAM CONTEST", nameof(TournamentScreen.ShowMS), nameof(TournamentScreen.UpdateTP), nameof(TournamentScreen.ShareScore)).AddTo(scene);

        new LabelNode { Name = "Txt_Hint", Text = TournamentScreen.ChooseText, At = new(0f, 3.4f), Z = 0f, Style = Style.Medium.In(Palette.Mist).Wrap(5.2f), Then = o => screen.Txt_Hint = o.Get<TextLabel>() }.AddTo(scene);
        new GroupNode
        {
            Name = "Panel_Slots",
            Children = [.. Layout.Column(new(EmblemX, FirstRowY), RowPitch, Layout.Series(TournamentScreen.Slots, i => Slot(camera, i + 1)))],
        }.AddTo(scene);

        new GroupNode
        {
            Name = "Panel_Play",
            Children =
            [
                new ButtonNode
                {
                    Name = BtnPlay, Caption = TournamentScreen.PickCaption, At = new(0f, -3.38f), Style = new(MenuArt.Pill, new(3.8f, 0.66f), Palette.Button, Color.White, 0.26f),
                    Operation = nameof(TournamentScreen.LoadGame), Target = camera,
                    Then = o => (screen.Txt_Play, screen.Img_Play) = (o.Find("Txt_Caption")!.Get<TextLabel>(), o.Get<SpriteRenderer>()),
                },
                new ButtonNode { Name = "Btn_Help", Caption = "HOW THE CONTEST WORKS", At = new(0f, -4.1f), Style = new(MenuArt.PillShort, new(3.2f, 0.42f), Palette.Card, Palette.Mist, 0.15f), Operation = nameof(TournamentScreen.ShowTutorial), Target = camera },
            ],
        }.AddTo(scene);

        screen.PopUpTut = Tutorial(camera).AddTo(scene);
        LeagueLayout.Finish(scene);
    }

    /// <summary>
    /// Names listed here must match the objects built below; a renamed child has to change in both
    /// places. The slots add four names each, which with the three fixed entries makes 43.
    /// </summary>
    private static SceneRef[] BuildContract()
    {
        var refs = new List<SceneRef>
        {
            new(SceneNames.UICamera),
            new(PopUpTut, "Show", "Hide"),
            new(SceneNames.PanelNIC, "Show", "Hide"),
        };
        for (var slot = 1; slot <= TournamentScreen.Slots; slot++)
        {
            refs.Add(new SceneRef(TournamentScreen.SlotName(slot)));
            refs.Add(new SceneRef(TournamentScreen.PointsPath(slot)));
            refs.Add(new SceneRef(TournamentScreen.SlotName(slot) + "/Txt_Name"));
            refs.Add(new SceneRef(TournamentScreen.SlotName(slot) + "/Img_Chosen"));
        }

        return [.. refs];
    }

    // The slot object is the emblem; its button covers the whole row (enabled once the list is filled), and the row's
    // card and labels are its children, placed from the row's middle.
    private static ImageNode Slot(GameObject camera, int slot)
    {
        var leader = slot == 1;
        Node[] crown = leader ? [Part(new ImageNode { Name = "Img_Leader", Z = -0.01f, Sprite = LeagueArt.IconCrown, Size = new(0.3f, 0.3f), Color = Palette.Gold }, -0.28f, 0.01f)] : [];
        return new ImageNode
        {
            Name = TournamentScreen.SlotName(slot),
            Z = -0.02f,
            Sprite = MenuArt.Emblem(0),
            Size = new(0.48f, 0.48f),
            Children =
            [
                Part(new CardNode { Name = "Img_Row", Z = 0.03f, Sprite = MenuArt.CardStrip, Size = RowSize, Color = Palette.CardTint(leader ? LeaderCard : Palette.Card) }, 0f, 0f),
                Part(
                    new ImageNode
                    {
                        Name = "Img_Chosen", Z = 0.04f, Sprite = MenuArt.CardStrip, Size = RowSize + new Vector2(0.12f, 0.1f), Color = Palette.Gold, Hidden = true,
                        Children = [new LabelNode { Name = "Txt_Chosen", Text = "YOUR SIDE", At = new(0.62f, 0f), Z = -0.06f, Style = LeagueLayout.Small.In(Palette.Gold) }],
                    },
                    0f,
                    0f),
                Part(new LabelNode { Name = "Txt_Rank", Text = slot.ToString(CultureInfo.InvariantCulture), Style = Number.In(leader ? Palette.Gold : Palette.Mist) }, -2.28f, 0f),
                Part(new LabelNode { Name = "Txt_Name", Style = new TextStyle(0.22f, Color.White).Left() }, -1.28f, 0f),
                .. crown,
                Part(new LabelNode { Name = "Points", Text = "–", Style = Style.Big.In(Palette.Gold).Right() }, 1.98f, 0f),
                Part(new LabelNode { Name = "Txt_Pts", Text = "PTS", Style = LeagueLayout.Small }, 2.3f, -0.01f),
            ],
            Tap = new TapNode { Size = RowSize, Operation = nameof(TournamentScreen.SelectTeam), Target = camera, Argument = slot },
            Then = o =>
            {
                o.Get<BoxCollider>().Offset = new Vector2(-EmblemX, 0f);
                o.Get<Button>().Enabled = false;
            },
        };
    }

    // A part of a slot at a place given from the screen's middle: the slot itself stands at the emblem's column.
    private static Node Part(Node node, float x, float y) => node with { At = new(x - EmblemX, y) };

    private static readonly Color LeaderCard = Color.FromBytes(48, 52, 30, 240);
    private static readonly TextStyle Number = new(0.2f, Color.White);

    // The contest's rules in three lines under the trophy, and the answer that closes them.
    private static PanelNode Tutorial(GameObject camera)
    {
        string[] lines =
        [
            "Pick one of the ten league sides and play five-over chases for it.",
            "Every finished match counts: a win or a tie earns a point for your side, a loss earns one for the side you played against.",
            "Players everywhere play for their sides. The list shows who leads, and refreshing brings the latest.",
        ];
        return new PanelNode
        {
            Name = PopUpTut,
            Z = -3f,
            Children =
            [
                new ImageNode { Name = "Img_Dim", Z = 0.05f, Sprite = MenuArt.Square, Size = Ui.FullScreen, Color = Palette.Dim },
                CardNode.Panel(MenuArt.CardTall, new(4.9f, 5.2f)),
                new ImageNode { Name = "Img_Trophy", At = new(0f, 1.95f), Z = -0.01f, Sprite = LeagueArt.IconTrophy, Size = new(0.6f, 0.6f), Color = Palette.Gold },
                new LabelNode { Name = "Txt_Head", Text = "TEAM CONTEST", At = new(0f, 1.35f), Style = Style.ModeTitle },
                .. Layout.Column(new(0f, 0.7f), 0.85f, Layout.Series(lines.Length, i => new LabelNode { Name = "Txt_Line_" + (i + 1).ToString(CultureInfo.InvariantCulture), Text = lines[i], Style = Style.Small.Wrap(4.3f) })),
                new ButtonNode { Name = "Btn_GotIt", Caption = "GOT IT", At = new(0f, -2.0f), Style = Style.PillPlay with { Size = new(2.4f, 0.62f), TextSize = 0.24f }, Operation = nameof(TournamentScreen.HideTutorial), Target = camera },
            ],
        };
    }
}
