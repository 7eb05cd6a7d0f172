using System.Globalization;
using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Online;

/// <summary>
/// Fills the main menu's companion cards from the league data: the one or two upcoming matches, the four award boards
/// with their pictures, the news line and the featured post; shares a board or the news as text. The cards are filled
/// when the menu starts; what arrives while it is open (the data, each picture) is shown as it arrives.
/// </summary>
public sealed class ShowCWCData : Component
{
    /// <summary>The line after every shared board or news text, before the game's link.</summary>
    public const string ShareLine = "\nCheck all player stats in Crease Rush Prime App: ";

    /// <summary>Local position of the first match block when only one match is announced: where the two blocks' middle is.</summary>
    public static readonly Vector3 OneMatchFirstBlock = new(0f, -0.9f, 0f);

    /// <summary>Local position of the second match block when only one match is announced: behind the card.</summary>
    public static readonly Vector3 OneMatchSecondBlock = new(0f, -0.9f, 5f);

    /// <summary>First upcoming match, first side: emblem.</summary>
    public SpriteRenderer? T11_Image;

    /// <summary>First upcoming match, first side: short name.</summary>
    public TextLabel? T11_Name;

    /// <summary>First upcoming match, second side: emblem.</summary>
    public SpriteRenderer? T12_Image;

    /// <summary>First upcoming match, second side: short name.</summary>
    public TextLabel? T12_Name;

    /// <summary>First upcoming match's text line.</summary>
    public TextLabel? T1_MS;

    /// <summary>Second upcoming match, first side: emblem.</summary>
    public SpriteRenderer? T21_Image;

    /// <summary>Second upcoming match, first side: short name.</summary>
    public TextLabel? T21_Name;

    /// <summary>Second upcoming match, second side: emblem.</summary>
    public SpriteRenderer? T22_Image;

    /// <summary>Second upcoming match, second side: short name.</summary>
    public TextLabel? T22_Name;

    /// <summary>Second upcoming match's text line.</summary>
    public TextLabel? T2_MS;

    /// <summary>Leading run scorer: the picture holder.</summary>
    public GameObject? LRS_Image;

    /// <summary>Leading run scorer: first line.</summary>
    public TextLabel? LRS_1;

    /// <summary>Leading run scorer: second line.</summary>
    public TextLabel? LRS_2;

    /// <summary>Leading run scorer: third line.</summary>
    public TextLabel? LRS_3;

    /// <summary>Most sixes: the picture holder.</summary>
    public GameObject? MS_Image;

    /// <summary>Most sixes: first line.</summary>
    public TextLabel? MS_1;

    /// <summary>Most sixes: second line.</summary>
    public TextLabel? MS_2;

    /// <summary>Most sixes: third line.</summary>
    public TextLabel? MS_3;

    /// <summary>Leading wicket taker: the picture holder.</summary>
    public GameObject? LWT_Image;

    /// <summary>Leading wicket taker: first line.</summary>
    public TextLabel? LWT_1;

    /// <summary>Leading wicket taker: second line.</summary>
    public TextLabel? LWT_2;

    /// <summary>Leading wicket taker: third line.</summary>
    public TextLabel? LWT_3;

    /// <summary>Best bowling figures: the picture holder.</summary>
    public GameObject? BB_Image;

    /// <summary>Best bowling figures: first line.</summary>
    public TextLabel? BB_1;

    /// <summary>Best bowling figures: second line.</summary>
    public TextLabel? BB_2;

    /// <summary>Best bowling figures: third line.</summary>
    public TextLabel? BB_3;

    /// <summary>The news line.</summary>
    public TextLabel? CWC_News;

    /// <summary>The featured post's author picture holder.</summary>
    public GameObject? User_Image;

    /// <summary>The featured post's author name.</summary>
    public TextLabel? User_Name;

    /// <summary>The featured post's text.</summary>
    public TextLabel? User_Tweet;

    // The data feed's rows of the four boards and the post, in the order of the pictures the client fetches.
    private static readonly int[] PictureRows = [1, 2, 3, 4, 6];

    private readonly Picture?[] shown = new Picture?[PictureRows.Length];
    private bool matchesShown;
    private int matchesVersion = -1;
    private bool boardsShown;

    /// <summary>Fills the upcoming-matches card: one match, or two when cell (0, 0) is anything but "0".</summary>
    public void ShowUpComingMatches()
    {
        matchesShown = true;
        matchesVersion = GameConstants.IPL_DataVersion;
        World.Find(IntroObjects.PanelUM)?.PlayTween("Show");
        World.Find(IntroObjects.TxtIC)?.PlayTween("Hide");
        var data = GameConstants.IPL_Data;
        World.Log.Write("GameConstants.IPL_Data [0, 1] = " + data[0, 1]);

        ShowSide(T11_Image, T11_Name, 1);
        ShowSide(T12_Image, T12_Name, 2);
        SetObjText(T1_MS?.GameObject, data[0, 3]);
        if (data[0, 0] == "0")
        {
            MoveBlock(IntroObjects.PanelT1, OneMatchFirstBlock);
            MoveBlock(IntroObjects.PanelT2, OneMatchSecondBlock);
            return;
        }

        ShowSide(T21_Image, T21_Name, 4);
        ShowSide(T22_Image, T22_Name, 5);
        SetObjText(T2_MS?.GameObject, data[0, 6]);
    }

    /// <summary>Fills the four award boards with their pictures, the news line and the featured post.</summary>
    public void ShowPanel_Internet()
    {
        boardsShown = true;
        for (var board = 0; board < 4; board++)
        {
            ShowBoard(board);
        }

        SetObjText(CWC_News?.GameObject, GameConstants.IPL_Data[5, 0]);
        ShowBoard(4);

        var pictures = 0;
        foreach (var picture in shown)
        {
            pictures += picture is null ? 0 : 1;
        }

        World.Log.Write($"Companion cards filled: the four boards, the news and the post, with {pictures.ToString(CultureInfo.InvariantCulture)} of {shown.Length.ToString(CultureInfo.InvariantCulture)} pictures");
    }

    /// <summary>Sets the text of the label on <paramref name="go"/> and commits it.</summary>
    public void SetObjText(GameObject? go, string? str) => go?.GetComponent<TextLabel>()?.SetText(str ?? "");

    /// <summary>Shares a board (2 to 5) or the news line (6) as its labels show it, followed by the game's link.</summary>
    public void ShareScore(int val)
    {
        var text = val switch
        {
            2 => "Leading Run Scorer\n" + Lines(LRS_1, LRS_2, LRS_3),
            3 => "Maximum Sixes\n" + Lines(MS_1, MS_2, MS_3),
            4 => "Leading Wicket Taker\n" + Lines(LWT_1, LWT_2, LWT_3),
            5 => "Best Bowling Fig\n" + Lines(BB_1, BB_2, BB_3),
            6 => "IPL Updates\n" + Shown(CWC_News),
            _ => " ",
        };

        World.SendTo(SceneNames.PersistantObject, "ShareScreenshotWithText", text + ShareLine + GameSettings.Current.ShareLink);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (GameConstants.IsDataLoaded)
        {
            ShowUpComingMatches();
        }

        if (GameConstants.AreTexturesLoaded)
        {
            ShowPanel_Internet();
        }
    }

    // What arrives while the menu is open shows at once: the data, then each picture with its board's lines.
    /// <inheritdoc/>
    protected override void Update()
    {
        if (!GameConstants.IsDataLoaded)
        {
            return;
        }

        // A data feed fetched again (the live fixture moved on) shows at once, so the list and the live line agree.
        if (!matchesShown || matchesVersion != GameConstants.IPL_DataVersion)
        {
            ShowUpComingMatches();
        }

        if (!boardsShown && GameConstants.AreTexturesLoaded)
        {
            ShowPanel_Internet();
            return;
        }

        for (var board = 0; board < shown.Length; board++)
        {
            if (PictureOf(board) is { } picture && !ReferenceEquals(picture, shown[board]))
            {
                ShowBoard(board);
            }
        }
    }

    private static Picture? PictureOf(int board) => board switch
    {
        0 => GameConstants.OrangeCap,
        1 => GameConstants.MaxSixes,
        2 => GameConstants.PurpleCap,
        3 => GameConstants.BestFigures,
        _ => GameConstants.UserImage,
    };

    private static string Shown(TextLabel? label) => label?.CommittedText ?? "";

    private static string Lines(TextLabel? first, TextLabel? second, TextLabel? third) =>
        Shown(first) + "\n" + Shown(second) + "\n" + Shown(third);

    // A board's picture as its holder's main texture and its lines; the post's author picture with the name and text.
    private void ShowBoard(int board)
    {
        var picture = PictureOf(board);
        shown[board] = picture;
        var row = PictureRows[board];
        var data = GameConstants.IPL_Data;
        var (holder, lines) = board switch
        {
            0 => (LRS_Image, new[] { LRS_1, LRS_2, LRS_3 }),
            1 => (MS_Image, new[] { MS_1, MS_2, MS_3 }),
            2 => (LWT_Image, new[] { LWT_1, LWT_2, LWT_3 }),
            3 => (BB_Image, new[] { BB_1, BB_2, BB_3 }),
            _ => (User_Image, new[] { User_Name, User_Tweet }),
        };

        var renderer = holder?.GetComponent<SpriteRenderer>();
        if (renderer is not null)
        {
            renderer.MainTexture = picture;
        }

        for (var i = 0; i < lines.Length; i++)
        {
            SetObjText(lines[i]?.GameObject, data[row, i + 1]);
        }
    }

    private void ShowSide(SpriteRenderer? image, TextLabel? name, int column)
    {
        var team = TeamIndex(column);
        SetObjText(name?.GameObject, GameConstants.TeamNames[team]);
        if (image is not null)
        {
            image.Sprite = MenuArt.Emblem(team);
        }
    }

    // A cell that is empty, not a decimal number or no side's index shows the empty side.
    private int TeamIndex(int column)
    {
        var cell = GameConstants.IPL_Data[0, column];
        if (int.TryParse(cell, NumberStyles.None, CultureInfo.InvariantCulture, out var team) && team < GameConstants.TeamNames.Length)
        {
            return team;
        }

        var what = string.IsNullOrEmpty(cell) ? "empty" : "'" + cell + "'";
        World.Log.Write($"Upcoming match: cell (0, {column.ToString(CultureInfo.InvariantCulture)}) is {what}, not a team index; showing the empty side");
        return 0;
    }

    private void MoveBlock(string name, Vector3 position)
    {
        if (World.Find(name) is { } block)
        {
            block.Transform.LocalPosition = position;
        }
    }
}
