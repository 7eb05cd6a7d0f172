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
    private const float NumberSize = 0.2f;

    // Column centres, world x.
    private const float PosX = -2.3f;
    private const float EmblemX = -1.88f;
    private const float NameX = -1.57f;
    private static readonly float[] CountX = [-0.66f, -0.26f, 0.14f, 0.54f, 0.94f];
    private const float NetRRX = 1.57f;
    private const float PtsX = 2.2f;

    private static readonly string[] CountNames = ["Txt_Mat", "Txt_Won", "Txt_Lost", "Txt_Tied", "Txt_NR"];
    private static readonly Color LeaderRow = Color.FromBytes(255, 196, 48, 40);
    private static readonly Color Stripe = Color.FromBytes(255, 255, 255, 12);

    /// <summary>What the code of this scene finds by name.</summary>
    public static readonly SceneRef[] Contract = BuildContract();

    /// <summary>Name of row object <paramref name="row"/> (0 to 7).</summary>
    public static string RowName(int row) => "Row_" + (row + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneContext scene)
    {
        var camera = LeagueLayout.Camera(scene);
        var screen = camera.AddComponent<ShowPointsTable>();
        LeagueLayout.TopBar(scene, camera, "POINTS TABLE", nameof(ShowPointsTable.ShowIntro), nameof(ShowPointsTable.UpdatePT), null);

        var table = Ui.Root(scene, "Panel_Table", 0f, 0f, 0f);
        var rows = ShowPointsTable.Rows;
        var bottom = FirstRowY - ((rows - 1) * RowPitch) - (RowPitch * 0.7f);
        var height = CardTop - bottom;
        Ui.Card(table, "Img_Card", MenuArt.CardTall, 0f, CardTop - (height / 2f), new Vector2(CardWidth, height));
        Header(table);

        var columns = new GameObject[10][];
        for (var c = 0; c < columns.Length; c++)
        {
            columns[c] = new GameObject[rows];
        }

        for (var row = 0; row < rows; row++)
        {
            var y = FirstRowY - (row * RowPitch);
            var obj = Ui.Child(table, RowName(row), 0f, y, -0.01f);
            if (row == 0)
            {
                Ui.Image(obj, "Img_Leader", MenuArt.Square, 0f, 0f, new Vector2(BodyWidth, RowPitch - 0.08f), LeaderRow, 0.005f);
                Ui.Image(obj, "Img_LeaderBar", MenuArt.Square, -(BodyWidth / 2f) + 0.03f, 0f, new Vector2(0.06f, RowPitch - 0.16f), Palette.Gold, 0.004f);
            }
            else if (row % 2 == 1)
            {
                Ui.Image(obj, "Img_Stripe", MenuArt.Square, 0f, 0f, new Vector2(BodyWidth, RowPitch - 0.08f), Stripe, 0.005f);
            }

            columns[0][row] = Ui.Label(obj, "Txt_Pos", "", PosX, 0f, NumberSize, row == 0 ? Palette.Gold : Palette.Mist).GameObject;
            columns[1][row] = Ui.Image(obj, "Img_Team", MenuArt.Emblem(0), EmblemX, 0f, new Vector2(0.5f, 0.5f), Color.White);
            if (row == 0)
            {
                Ui.Image(obj, "Img_Crown", LeagueArt.IconCrown, EmblemX + 0.2f, 0.22f, new Vector2(0.22f, 0.22f), Palette.Gold, -0.01f);
            }

            columns[9][row] = Ui.Label(obj, "Txt_Team", "", NameX, 0f, 0.21f, Color.White, TextAlignment.Left).GameObject;
            for (var c = 0; c < CountX.Length; c++)
            {
                columns[2 + c][row] = Ui.Label(obj, CountNames[c], "", CountX[c], 0f, NumberSize, Color.White).GameObject;
            }

            columns[7][row] = Ui.Label(obj, "Txt_NetRR", "", NetRRX, 0f, 0.18f, Palette.Mist).GameObject;
            columns[8][row] = Ui.Label(obj, "Txt_Pts", "", PtsX, 0f, 0.24f, Palette.Gold).GameObject;
        }

        (screen.Pos, screen.Teams, screen.Mat, screen.Won, screen.Lost, screen.Tied, screen.NR, screen.NetRR, screen.Pts, screen.Names) =
            (columns[0], columns[1], columns[2], columns[3], columns[4], columns[5], columns[6], columns[7], columns[8], columns[9]);

        var foot = Ui.Root(scene, "Panel_Foot", 0f, 0f, 0f);
        Ui.Label(foot, "Txt_Key", "P played · W won · L lost · T tied · NR no result · NRR net run rate", 0f, bottom - 0.28f, 0.13f, Palette.Mist, TextAlignment.Center, 5.3f);
        screen.Txt_Status = Ui.Label(foot, "Txt_Status", "", 0f, bottom - 0.66f, 0.15f, Color.White, TextAlignment.Center, 5.2f);
        Ui.TextButton(foot, "Btn_ShareTable", "SHARE TABLE", 0f, -3.98f, new Vector2(3.2f, 0.62f), MenuArt.Pill, Palette.Gold, Palette.NightNavy, 0.24f, nameof(ShowPointsTable.ShareScore), camera);

        LeagueLayout.Finish(scene).StartOn = "Btn_ShareTable";
    }

    private static void Header(GameObject table)
    {
        var header = Ui.Child(table, "Row_Header", 0f, HeaderY, -0.01f);
        var size = LeagueLayout.SmallText;
        Ui.Label(header, "Txt_Pos", "POS", PosX, 0f, size, Palette.Mist);
        Ui.Label(header, "Txt_Team", "TEAM", NameX, 0f, size, Palette.Mist, TextAlignment.Left);
        string[] counts = ["P", "W", "L", "T", "NR"];
        for (var c = 0; c < counts.Length; c++)
        {
            Ui.Label(header, CountNames[c], counts[c], CountX[c], 0f, size, Palette.Mist);
        }

        Ui.Label(header, "Txt_NetRR", "NRR", NetRRX, 0f, size, Palette.Mist);
        Ui.Label(header, "Txt_Pts", "PTS", PtsX, 0f, size, Palette.Gold);
        Ui.Image(header, "Img_Rule", MenuArt.Square, 0f, -0.26f, new Vector2(BodyWidth - 0.1f, 0.015f), Palette.Mist.WithAlpha(0.35f), 0.005f);
    }

    private static SceneRef[] BuildContract()
    {
        var refs = new List<SceneRef> { new(SceneNames.UICamera), new(SceneNames.PanelNIC, "Show", "Hide"), new("Txt_Status") };
        string[] children = ["Txt_Pos", "Img_Team", "Txt_Team", .. CountNames, "Txt_NetRR", "Txt_Pts"];
        for (var row = 0; row < ShowPointsTable.Rows; row++)
        {
            foreach (var child in children)
            {
                refs.Add(new SceneRef(RowName(row) + "/" + child));
            }
        }

        return [.. refs];
    }
}
