using System.Globalization;
using System.Text;
using CreaseRush.Engine.Tests.Web;
using CreaseRush.League;

namespace CreaseRush.Game.Tests.Online;

/// <summary>A loopback server answering the seven endpoints with whatever a test gives it; by default a small, well-formed league.</summary>
internal sealed class ScriptedFeeds : IDisposable
{
    private readonly Dictionary<string, int> served = [];
    private readonly List<ManualResetEventSlim> gates = [];

    /// <summary>
    /// The Server initializer has run before this body, so its address can already go into the
    /// feeds.
    /// </summary>
    public ScriptedFeeds()
    {
        Answer(LeagueFeeds.DataFeed, DataFeed("2"));
        Answer(LeagueFeeds.ContestStandings, "7|1200|KKR#1|1100|MI#3|900|RCB#");
        Answer(LeagueFeeds.FixtureList, FixtureList(60, "1|9|3|4|0|0|0|0"));
        Answer(LeagueFeeds.LeagueTable, LeagueTable("01"));
        Answer(LeagueFeeds.CrossPromotion, Server.Url("/pic/banner.png") + "|market://details?id=com.example.promo");
        Answer(LeagueFeeds.ContestResult, "1");
        Answer(LeagueFeeds.LiveScore, "0|No league match is live");
        // There is no picture 5, since the sixth record of the data feed is news without a
        // picture. Sides follow the name's length: "1" gives 3 pixels, "banner" 8.
        foreach (var name in new[] { "1", "2", "3", "4", "6", "banner" })
        {
            Picture("/pic/" + name + ".png", 2 + name.Length);
        }
    }

    public LoopbackServer Server { get; } = new();

    public string BaseUrl => Server.Url("");

    /// <summary>
    /// Numbers fixtures from 1 and marks only the fifth with a final 1, giving "5|2|Result 5|1#".
    /// The play-off row comes last as an extra record, so 60 fixtures make 61 records.
    /// </summary>
    public static string FixtureList(int fixtures, string playOffRow)
    {
        var text = new StringBuilder();
        for (var i = 1; i <= fixtures; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"{i}|{i % 3}|Result {i}|{(i == 5 ? "1" : "0")}#");
        }

        return text.Append(playOffRow).Append('#').ToString();
    }

    /// <summary>
    /// Builds eight rows of nine fields; firstTeam changes only the second field of the top row.
    /// With "01" that row is "01|01|10|8|2|0|0|+0.000|16#", and in each row the fourth and fifth
    /// fields add up to the third.
    /// </summary>
    public static string LeagueTable(string firstTeam)
    {
        var text = new StringBuilder();
        for (var row = 0; row < 8; row++)
        {
            var team = row == 0 ? firstTeam : (row + 1).ToString("00", CultureInfo.InvariantCulture);
            text.Append(CultureInfo.InvariantCulture, $"{row + 1:00}|{team}|10|{8 - row}|{2 + row}|0|0|+0.{row}00|{2 * (8 - row)}#");
        }

        return text.ToString();
    }

    /// <summary>
    /// The count is the first field of the first record, so a test can vary it while the other
    /// fields stay the same.
    /// </summary>
    public string DataFeed(string count) =>
        $"{count}|1|8|First match line|9|3|Second match line#" +
        $"{Server.Url("/pic/1.png")}|Runs one|Runs two|Runs three#" +
        $"{Server.Url("/pic/2.png")}|Sixes one|Sixes two|Sixes three#" +
        $"{Server.Url("/pic/3.png")}|Wickets one|Wickets two|Wickets three#" +
        $"{Server.Url("/pic/4.png")}|Figures one|Figures two|Figures three#" +
        "The news line#" +
        $"{Server.Url("/pic/6.png")}|A Fan|A post#";

    /// <summary>Answers <paramref name="path"/> with <paramref name="text"/> and status 200.</summary>
    public void Answer(string path, string text) => Server.Route(path, received =>
    {
        Count(path);
        return (200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text));
    });

    /// <summary>
    /// Answers <paramref name="path"/> with <paramref name="text"/> only once the returned gate is opened, so a test can
    /// look at the game while the request is on its way however fast the loopback answers.
    /// </summary>
    public ManualResetEventSlim Withhold(string path, string text)
    {
        var gate = new ManualResetEventSlim();
        lock (gates)
        {
            gates.Add(gate);
        }

        Server.Route(path, received =>
        {
            gate.Wait();
            Count(path);
            return (200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text));
        });
        return gate;
    }

    /// <summary>Answers <paramref name="path"/> with these bytes, as they stand, and status 200.</summary>
    public void Answer(string path, byte[] body) => Server.Route(path, received =>
    {
        Count(path);
        return (200, "text/plain; charset=utf-8", body);
    });

    /// <summary>Answers <paramref name="path"/> with each of <paramref name="texts"/> in turn, the last one from then on.</summary>
    public void Sequence(string path, params string[] texts)
    {
        // Starts at -1 so that the first increment yields index 0. With three texts the requests
        // get 0, 1, 2 and then 2 again; at least one text is needed.
        var next = -1;
        Server.Route(path, received =>
        {
            Count(path);
            var i = Math.Min(Interlocked.Increment(ref next), texts.Length - 1);
            return (200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(texts[i]));
        });
    }

    /// <summary>Answers <paramref name="path"/> with <paramref name="status"/> for the first <paramref name="times"/> requests, then as <paramref name="then"/>.</summary>
    public void Fail(string path, int status = 500, int times = int.MaxValue, string? then = null)
    {
        var failures = 0;
        Server.Route(path, received =>
        {
            Count(path);
            // With times 2 and a then text, requests one and two fail and the third succeeds.
            // Without then, the path fails for good whatever times says; with then but the default
            // times, recovery is never reached in practice.
            return Interlocked.Increment(ref failures) <= times || then is null
                ? (status, "text/plain", "down"u8.ToArray())
                : (200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(then));
        });
    }

    /// <summary>Serves a plain PNG picture of <paramref name="side"/> x <paramref name="side"/> pixels at <paramref name="path"/>.</summary>
    public void Picture(string path, int side)
    {
        // Encoded once, outside the handler, so repeated requests get the same bytes.
        var png = PngWriter.Plain(side, side);
        Server.Route(path, _ =>
        {
            Count(path);
            return (200, "image/png", png);
        });
    }

    /// <summary>
    /// Gives zero for a path that has not been requested.
    /// </summary>
    public int Served(string path)
    {
        lock (served)
        {
            return served.GetValueOrDefault(path);
        }
    }

    public void Dispose()
    {
        lock (gates)
        {
            gates.ForEach(gate => gate.Set());
        }

        Server.Dispose();
        gates.ForEach(gate => gate.Dispose());
    }

    private void Count(string path)
    {
        lock (served)
        {
            served[path] = served.GetValueOrDefault(path) + 1;
        }
    }
}
