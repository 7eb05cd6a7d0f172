using System.Collections;
using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Engine.Web;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.League;

namespace CreaseRush.Game.Online;

/// <summary>
/// The main menu's live score: polls the live-score feed every 5 seconds while a league match is live (or while the
/// feed cannot be reached), shows the line with how old it is, tells the menu once per visit that a live score is in,
/// and shares the line. One request at most is in flight: each poll starts the next only as its last step.
/// </summary>
public sealed class HandleLiveScore : Component
{
    /// <summary>Game seconds between two polls.</summary>
    public const float PollSeconds = 5f;

    /// <summary>Seconds after which the line's age is shown as a warning: it has missed two polls.</summary>
    public const float StaleSeconds = 15f;

    /// <summary>The line after a shared live score, before the game's link.</summary>
    public const string ShareLine = "\nCheck out Crease Rush Gold and get all live score updates : ";

    private const int NoAge = -1;

    private static readonly WaitForSeconds PollPause = new(PollSeconds);

    // The ages of the first hour, made once: the label changes every second while the menu is open.
    private static readonly string[] SecondsAgo = Ages(" s ago");
    private static readonly string[] MinutesAgo = Ages(" min ago");

    private readonly string URL_IPL_LS;
    private bool lsFlag;
    private bool failing;
    private int shownAge = int.MinValue;

    /// <summary>The label that shows the live-score line.</summary>
    public GameObject? Txt_LS;

    /// <summary>The label beside the line that says how old it is.</summary>
    public TextLabel? Txt_LSAge;

    /// <summary>Forms the feed's address from the data service setting.</summary>
    public HandleLiveScore()
    {
        var server = GameSettings.Current.DataServer.TrimEnd('/');
        URL_IPL_LS = server.Length > 0 ? server + LeagueFeeds.LiveScore : "";
    }

    /// <summary>One poll; while a match is live, or the feed cannot be reached, it starts the next one 5 seconds later.</summary>
    public IEnumerator LoadLS()
    {
        var request = World.Web.Get(URL_IPL_LS);
        request.LogsFailure = false;
        yield return request;

        var status = "";
        if (request.Error is null)
        {
            var fields = LineReply.Parse(request.Text, out var fault);
            if (fields is null)
            {
                World.Log.Write($"Live score reply refused ({fault}); polling stops");
                yield break;
            }

            Reachable();
            status = fields[0];
            FollowFixture(status, fields[1]);
            GameConstants.TXT_LiveScore = fields[1];
            GameConstants.LiveScoreReadAt = World.Time.RealTime;
            ShowLine();
            GameConstants.IsLiveScoreLoaded = true;
        }
        else
        {
            Unreachable(request);
        }

        if (status == "0")
        {
            GameConstants.IsLiveScoreLoaded = false;

            // The mark goes out with the line that says no match is live, never a blink later.
            if (lsFlag)
            {
                World.SendTo(SceneNames.UICamera, "HideLSIndicator");
            }

            yield break;
        }

        yield return PollPause;
        StartRoutine(LoadLS());
        if (!lsFlag && GameConstants.IsLiveScoreLoaded)
        {
            lsFlag = true;
            World.SendTo(SceneNames.UICamera, "ShowLSIndicator");
        }
    }

    /// <summary>Shares the live-score line with the game's link; before any line was read, the game's invitation instead.</summary>
    public void ShareScore()
    {
        if (GameConstants.TXT_LiveScore == "0")
        {
            World.SendTo(SceneNames.UICamera, "ShareThisGame");
            return;
        }

        World.SendTo(SceneNames.PersistantObject, "ShareScreenshotWithText", GameConstants.TXT_LiveScore + ShareLine + GameSettings.Current.ShareLink);
    }

    /// <summary>How old a line read <paramref name="seconds"/> ago is, as the menu says it beside the line ("updated", then the age below).</summary>
    public static string AgeText(int seconds) => seconds switch
    {
        >= 0 and < 60 => SecondsAgo[seconds],
        >= 60 and < 3600 => MinutesAgo[seconds / 60],
        < 60 => "updated\n" + seconds.ToString(CultureInfo.InvariantCulture) + " s ago",
        _ => "updated\n" + (seconds / 3600).ToString(CultureInfo.InvariantCulture) + " h ago",
    };

    private static string[] Ages(string unit)
    {
        var texts = new string[60];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = "updated\n" + i.ToString(CultureInfo.InvariantCulture) + unit;
        }

        return texts;
    }

    // A line read on an earlier visit shows at once with its age, so the label is what sharing shares.
    /// <inheritdoc/>
    protected override void Start()
    {
        if (GameConstants.TXT_LiveScore != "0" && GameConstants.LiveScoreReadAt >= 0)
        {
            ShowLine();
        }

        if (URL_IPL_LS.Length == 0)
        {
            World.Log.Write("Live score: no data service is set, so nothing is polled");
            return;
        }

        StartRoutine(LoadLS());
    }

    // The age of a live line, changing its text once a second at most; with no match live there is no score to age.
    /// <inheritdoc/>
    protected override void Update()
    {
        if (Txt_LSAge is null)
        {
            return;
        }

        var age = GameConstants.IsLiveScoreLoaded && GameConstants.LiveScoreReadAt >= 0
            ? (int)Math.Max(0, World.Time.RealTime - GameConstants.LiveScoreReadAt)
            : NoAge;
        if (age == shownAge)
        {
            return;
        }

        shownAge = age;
        Txt_LSAge.Color = age > StaleSeconds ? Palette.Wicket : Palette.Mist;
        Txt_LSAge.SetText(age == NoAge ? "" : AgeText(age));
    }

    /// <summary>
    /// Which fixture a reply speaks of: while live, its "Match N" (the score moves every ball, the fixture does not);
    /// otherwise the whole line, which names the next match.
    /// </summary>
    public static string FixtureOf(string status, string line)
    {
        if (status == "0")
        {
            return "0|" + line;
        }

        var colon = line.IndexOf(':', StringComparison.Ordinal);
        return "1|" + (colon < 0 ? line : line[..colon]);
    }

    // When the live fixture changes the upcoming list is fetched again, so the menu never lists as upcoming the match
    // its strip shows live.
    private void FollowFixture(string status, string line)
    {
        var fixture = FixtureOf(status, line);
        var before = GameConstants.LiveFixture;
        GameConstants.LiveFixture = fixture;
        if (before is null || before == fixture)
        {
            return;
        }

        World.Log.Write("Live score: the fixture moved on; the upcoming matches are fetched again");
        World.SendTo(SceneNames.PersistantObject, "LoadUpcoming", 0);
    }

    private void ShowLine()
    {
        Txt_LS?.GetComponent<TextLabel>()?.SetText(GameConstants.TXT_LiveScore);
        shownAge = int.MinValue;
    }

    private void Reachable()
    {
        if (failing)
        {
            failing = false;
            World.Log.Write("Live score reachable again");
        }
    }

    private void Unreachable(WebRequest request)
    {
        if (!failing)
        {
            failing = true;
            World.Log.Write($"Live score unreachable ({request.Error}); trying again every {PollSeconds.ToString("0", CultureInfo.InvariantCulture)} s");
        }
    }
}
