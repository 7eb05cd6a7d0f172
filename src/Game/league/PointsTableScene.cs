using System.Globalization;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;

namespace CreaseRush.Game.League;

/// <summary>
/// Lays out "06_IPLPointsTable": one card holding the table a fan reads at a glance (position, emblem, name, played,
/// won, lost, tied, no result, net run rate, points; the leader crowned and lit), a key to the columns, where the
/// table comes from, the share control and the top bar with the way back and refresh.
/// </summary>
public static class PointsTableScene
{
    /// <summary>World y of the first row.</summary>
    public const float FirstRowY = 2.56f;

    /// <summary>Distance between two rows.</summary>
    public const float RowPitch = 0.68f;

    private const float CardTop = 3.56f;
    private const float CardWidth = 5.6f;
    private const float BodyWidth = 5.12f;
    private const float HeaderY = 3.12f;
    private const float EmblemX = -1.88f;

    private static readonly Color LeaderRow = Color.FromBytes(255, 196, 48, 40);
    private static readonly Color Stripe = Color.FromBytes(255, 255, 255, 12);
    private static readonly TextStyle Number = new(0.2f, Color.White);
    private static readonly TextStyle Heading = LeagueLayout.Small;

    /// <summary>
    /// One column of the table: its cell's object and centre, its heading, how a row's cell looks, which of the screen's
    /// lists holds its cells, and its heading's look when not the usual.
    /// </summary>
    private sealed record Column(string Name, float X, string? Heading, Func<int, Node> Cell, Action<ShowPointsTable, GameObject[]> Hand, TextStyle? HeadingStyle = null);

    // Left to right as a fan reads it; the emblem has no heading of its own, the leader's emblem wears the crown.
    private static readonly Column[] Columns =
    [
        new("Txt_Pos", -2.3f, "POS", row => Text(Number.In(row == 0 ? Palette.Gold : Palette.Mist)), (s, c) => s.Pos = c),
        new("Img_Team", EmblemX, null, _ => new ImageNode { Sprite = MenuArt.Emblem(0), Size = new(0.5f, 0.5f) }, (s, c) => s.Teams = c),
        new("Txt_Team", -1.57f, "TEAM", _ => Text(new TextStyle(0.21f, Color.White).Left()), (s, c) => s.Names = c, Heading.Left()),
        new("Txt_Mat", -0.66f, "P", _ => Text(Number), (s, c) => s.Mat = c),
        new("Txt_Won", -0.26f, "W", _ => Text(Number), (s, c) => s.Won = c),
        new("Txt_Lost", 0.14f, "L", _ => Text(Number), (s, c) => s.Lost = c),
        new("Txt_Tied", 0.54f, "T", _ => Text(Number), (s, c) => s.Tied = c),
        new("Txt_NR", 0.94f, "NR", _ => Text(Number), (s, c) => s.NR = c),
        new("Txt_NetRR", 1.57f, "NRR", _ => Text(Style.Medium.In(Palette.Mist)), (s, c) => s.NetRR = c),
        new("Txt_Pts", 2.2f, "PTS", _ => Text(Style.Big.In(Palette.Gold)), (s, c) => s.Pts = c, Heading.In(Palette.Gold)),
    ];

    /// <summary>What the code of this scene finds by name.</summary>
    public static readonly SceneRef[] Contract = BuildContract();

    /// <summary>Name of row object <paramref name="row"/> (0 to 7).</summary>
    public static string RowName(int row) => "Row_" + (row + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneContext scene)
    {
        var camera = LeagueLayout.Camera(scene);
        var screen = camera.AddComponent<ShowPointsTable>();
        LeagueLayout.TopBar(camera, "POINTS TABLE", nameof(ShowPointsTable.ShowIntro), nameof(ShowPointsTable.UpdatePT), null).AddTo(scene);

        var rows = ShowPointsTable.Rows;
        var bottom = FirstRowY - ((rows - 1) * RowPitch) - (RowPitch * 0.7f);
        var height = CardTop - bottom;
        var cells = new GameObject[Columns.Length][];
        for (var c = 0; c < Columns.Length; c++)
        {
            cells[c] = new GameObject[rows];
        }

        new GroupNode
        {
            Name = "Panel_Table",
            Children =
            [
                new CardNode { Name = "Img_Card", At = new(0f, CardTop - (height / 2f)), Sprite = MenuArt.CardTall, Size = new(CardWidth, height) },
                Header(),
                .. Layout.Column(new(0f, FirstRowY), RowPitch, Layout.Series(rows, row => Row(row, cells))),
            ],
        }.AddTo(scene);
        for (var c = 0; c < Columns.Length; c++)
        {
            Columns[c].Hand(screen, cells[c]);
        }

        new GroupNode
        {
            Name = "Panel_Foot",
            Children =
            [
                new LabelNode { Name = "Txt_Key", Text = "P played · W won · L lost · T tied · NR no result · NRR net run rate", At = new(0f, bottom - 0.28f), Style = Style.Fine.Wrap(5.3f) },
                new LabelNode { Name = "Txt_Status", At = new(0f, bottom - 0.66f), Style = Style.Caption.Wrap(5.2f), Then = o => screen.Txt_Status = o.Get<TextLabel>() },
                new ButtonNode { Name = "Btn_ShareTable", Caption = "SHARE TABLE", At = new(0f, -3.98f), Style = Style.PillPlay with { Size = new(3.2f, 0.62f), TextSize = 0.24f }, Operation = nameof(ShowPointsTable.ShareScore), Target = camera },
            ],
        }.AddTo(scene);

        LeagueLayout.Finish(scene).StartOn = "Btn_ShareTable";
    }

    private static LabelNode Text(TextStyle style) => new() { Style = style };

    // The columns' headings over a thin rule.
    private static GroupNode Header() => new()
    {
        Name = "Row_Header",
        At = new(0f, HeaderY),
        Z = -0.01f,
        Children =
        [
            .. Columns.Where(c => c.Heading is not null).Select(c => new LabelNode { Name = c.Name, Text = c.Heading!, At = new(c.X, 0f), Style = c.HeadingStyle ?? Heading }),
            new ImageNode { Name = "Img_Rule", At = new(0f, -0.26f), Z = 0.005f, Sprite = MenuArt.Square, Size = new(BodyWidth - 0.1f, 0.015f), Color = Palette.Mist.WithAlpha(0.35f) },
        ],
    };

    // A row: the leader's lit band with its gold bar, or every other row's stripe; then a cell per column, the crown beside the leader's emblem.
    private static GroupNode Row(int row, GameObject[][] cells)
    {
        var band = new Vector2(BodyWidth, RowPitch - 0.08f);
        var children = new List<Node>();
        if (row == 0)
        {
            children.Add(new ImageNode { Name = "Img_Leader", Z = 0.005f, Sprite = MenuArt.Square, Size = band, Color = LeaderRow });
            children.Add(new ImageNode { Name = "Img_LeaderBar", At = new(-(BodyWidth / 2f) + 0.03f, 0f), Z = 0.004f, Sprite = MenuArt.Square, Size = new(0.06f, RowPitch - 0.16f), Color = Palette.Gold });
        }
        else if (row % 2 == 1)
        {
            children.Add(new ImageNode { Name = "Img_Stripe", Z = 0.005f, Sprite = MenuArt.Square, Size = band, Color = Stripe });
        }

        for (var c = 0; c < Columns.Length; c++)
        {
            var column = Columns[c];
            var list = cells[c];
            children.Add(column.Cell(row) with { Name = column.Name, At = new(column.X, 0f), Then = o => list[row] = o });
            if (row == 0 && column.Name == "Img_Team")
            {
                children.Add(new ImageNode { Name = "Img_Crown", At = new(EmblemX + 0.2f, 0.22f), Z = -0.01f, Sprite = LeagueArt.IconCrown, Size = new(0.22f, 0.22f), Color = Palette.Gold });
            }
        }

        return new GroupNode { Name = RowName(row), Z = -0.01f, Children = children };
    }

    private static SceneRef[] BuildContract()
    {
        var refs = new List<SceneRef> { new(SceneNames.UICamera), new(SceneNames.PanelNIC, "Show", "Hide"), new("Txt_Status") };
        for (var row = 0; row < ShowPointsTable.Rows; row++)
        {
            foreach (var column in Columns)
            {
                refs.Add(new SceneRef(RowName(row) + "/" + column.Name));
            }
        }

        return [.. refs];
    }
}
