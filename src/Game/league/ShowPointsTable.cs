using System.Collections;
using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;

namespace CreaseRush.Game.League;

/// <summary>
/// "06_IPLPointsTable": the league's eight-side table drawn from the copy kept in the preference store, so it shows
/// offline and after a restart; seeded once with a default table on a visit before any table has been fetched.
/// </summary>
public sealed class ShowPointsTable : Component
{
    /// <summary>Rows of the table.</summary>
    public const int Rows = 8;

    /// <summary>Columns of a stored row.</summary>
    public const int Columns = 9;

    /// <summary>The share text's first line.</summary>
    public const string ShareHeader = "Pos  Points  Team\n";

    // Sides of the default table, top down; sides 2 and 6 are not in it.
    private static readonly int[] DefaultSides = [1, 9, 3, 4, 5, 10, 7, 8];

    /// <summary>Position labels, rows 0 to 7 top down.</summary>
    public GameObject[] Pos = [];

    /// <summary>Emblem sprites of the side column.</summary>
    public GameObject[] Teams = [];

    /// <summary>Matches played.</summary>
    public GameObject[] Mat = [];

    /// <summary>Matches won.</summary>
    public GameObject[] Won = [];

    /// <summary>Matches lost.</summary>
    public GameObject[] Lost = [];

    /// <summary>Matches tied.</summary>
    public GameObject[] Tied = [];

    /// <summary>Matches with no result.</summary>
    public GameObject[] NR = [];

    /// <summary>Net run rate.</summary>
    public GameObject[] NetRR = [];

    /// <summary>Points.</summary>
    public GameObject[] Pts = [];

    /// <summary>The cells of the row being drawn.</summary>
    public string[] ptsColVal = new string[10];

    /// <summary>The share text, composed while the table is drawn.</summary>
    public string strShare = "";

    /// <summary>The sides' short names beside their emblems, rows 0 to 7.</summary>
    public GameObject[] Names = [];

    /// <summary>The line under the table that says where the table comes from.</summary>
    public TextLabel? Txt_Status;

    /// <summary>The default cell (<paramref name="row"/>, <paramref name="column"/>) of the first-time seeding.</summary>
    public static string DefaultCell(int row, int column) => column switch
    {
        0 => (row + 1).ToString("00", CultureInfo.InvariantCulture),
        1 => DefaultSides[row].ToString("00", CultureInfo.InvariantCulture),
        _ => "0",
    };

    /// <summary>Seeds the stored table when this installation never has and no table has been fetched in this process, then draws it.</summary>
    public void FirstTime()
    {
        if (GameConstants.PointsTableFirstLoad == 0 && !GameConstants.IsPTLoaded)
        {
            GameConstants.StoreTogether(static () =>
            {
                GameConstants.PointsTableFirstLoad = 1;
                for (var row = 0; row < Rows; row++)
                {
                    for (var column = 0; column < Columns; column++)
                    {
                        GameConstants.ptRow = row;
                        GameConstants.ptCol = column;
                        GameConstants.PointsTable = DefaultCell(row, column);
                    }
                }
            });
        }

        ShowPT();
    }

    /// <summary>Draws the eight rows from the stored table.</summary>
    public void ShowPT()
    {
        for (var i = 0; i < Rows; i++)
        {
            for (var j = 0; j < Columns; j++)
            {
                GameConstants.ptRow = i;
                GameConstants.ptCol = j;
                ptsColVal[j] = GameConstants.PointsTable;
            }

            FillPointsTable(i);
        }
    }

    /// <summary>Draws row <paramref name="i"/> from <see cref="ptsColVal"/> and adds its line to the share text.</summary>
    public void FillPointsTable(int i)
    {
        var c = ptsColVal;
        SetObjText(At(Pos, i), c[0]);
        strShare += " " + c[0] + " ";
        var team = SideOf(c[1]);
        if (At(Teams, i)?.GetComponent<SpriteRenderer>() is { } emblem)
        {
            emblem.Sprite = team >= 0 ? MenuArt.Emblem(team) : MenuArt.Emblem(0);
        }

        if (team < 0)
        {
            World.Log.Write($"Points table row {i.ToString(CultureInfo.InvariantCulture)}: side '{c[1]}' is not a side of the game");
        }

        SetObjText(At(Names, i), team > 0 ? GameConstants.TeamNames[team] : c[1]);
        SetObjText(At(Mat, i), c[2]);
        SetObjText(At(Won, i), c[3]);
        SetObjText(At(Lost, i), c[4]);
        SetObjText(At(Tied, i), c[5]);
        SetObjText(At(NR, i), c[6]);
        SetObjText(At(NetRR, i), c[7]);
        SetObjText(At(Pts, i), c[8]);

        // A points cell that is not a whole number is shared as it stands.
        var points = int.TryParse(c[8], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value.ToString("00", CultureInfo.InvariantCulture)
            : c[8];
        strShare += "       " + points + "   ";
        strShare += "     " + (team > 0 ? GameConstants.TeamNames[team] : c[1]) + "\n";
    }

    /// <summary>Sets the text of the label on <paramref name="go"/> and commits it.</summary>
    public void SetObjText(GameObject? go, string str) => go?.GetComponent<TextLabel>()?.SetText(str);

    /// <summary>Refresh: fetches the table and loads this screen again when it has been stored; offline, the no-internet notice.</summary>
    public void UpdatePT()
    {
        if (LeagueLayout.IsOnlineOrSaysSo(World))
        {
            Txt_Status?.SetText("Fetching the latest table…");
            World.SendTo(SceneNames.PersistantObject, "LoadPT", 1);
        }
    }

    /// <summary>Back to the main menu.</summary>
    public void ShowIntro() => World.LoadScene(SceneNames.IntroScreen);

    /// <summary>Shares the table as text with the link to the full table; <paramref name="val"/> is ignored.</summary>
    public void ShareScore(int val) =>
        World.SendTo(SceneNames.PersistantObject, "ShareScreenshotWithText", strShare + "\nFull points table at: " + GameSettings.Current.ShareLink);

    /// <summary>Waits five seconds, then asks the persistent object for the interstitial advert.</summary>
    public IEnumerator ShowIntAdPT() => LeagueLayout.InterstitialAfterDelay(World);

    /// <inheritdoc/>
    protected override void Start()
    {
        strShare = ShareHeader;
        FirstTime();
        Txt_Status?.SetText(GameConstants.IsPTLoaded ? "The latest table from the league" : "The table saved on this device · refresh for the latest");
    }

    // The team index in the cell, or -1 when the cell names no side of the game (a one-digit index is still read).
    private static int SideOf(string cell) =>
        int.TryParse(cell, NumberStyles.None, CultureInfo.InvariantCulture, out var team) && team < GameConstants.TeamNames.Length ? team : -1;

    private static GameObject? At(GameObject[] column, int i) => i < column.Length ? column[i] : null;
}
