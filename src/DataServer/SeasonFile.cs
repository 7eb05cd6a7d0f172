/*
 * Turns the JSON text of a season into a checked Season, and writes the same kind of text for a
 * demo season from the game's own tables. Parse hands the text to a SeasonReader, which collects
 * faults as it goes instead of stopping at the first, and builds a Season only if its list stays
 * empty. Sides and venues must be read before fixtures, which look their names up in them.
 * JsonLines maps each value's path to its line, so that a fault can say where it is. Demo sends
 * its generated text through Parse too, so writer and reader must agree on names, formats and
 * order.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using CreaseRush.League;

namespace CreaseRush.DataServer;

/// <summary>
/// A season as its file gives it: the eight sides of the league table and the ten of the contest (by the game's team
/// index and short name), the venues, the 56 league fixtures and the four play-offs with their dates, times and
/// venues. The feeds' fixture rows and details lines come from here.
/// </summary>
internal sealed class Season
{
    /// <summary>The play-offs in order, with the names their details lines start with.</summary>
    public static readonly IReadOnlyList<string> PlayOffStages = ["Qualifier 1", "Eliminator", "Qualifier 2", "Final"];

    /// <summary>
    /// Private, so that a Season comes from SeasonReader after its checks. The arrays are kept as
    /// given, not copied, and the reader hands over ones it does not use again.
    /// </summary>
    private Season(string name, int[] leagueSides, int[] contestSides, string[] venues, Fixture[] fixtures, string text, int? demoSeed)
    {
        Name = name;
        LeagueSides = leagueSides;
        ContestSides = contestSides;
        Venues = venues;
        Fixtures = fixtures;
        Text = text;
        DemoSeed = demoSeed;
    }

    public string Name { get; }

    /// <summary>The eight sides of the league table, in the order of a table with no match played.</summary>
    public IReadOnlyList<int> LeagueSides { get; }

    /// <summary>The ten sides of the contest.</summary>
    public IReadOnlyList<int> ContestSides { get; }

    public IReadOnlyList<string> Venues { get; }

    /// <summary>All 60 fixtures in schedule order (entry i is fixture i + 1); the play-offs have sides 0.</summary>
    public IReadOnlyList<Fixture> Fixtures { get; }

    /// <summary>The file's text, as the store keeps it.</summary>
    public string Text { get; }

    /// <summary>The seed whose simulated scorer plays this season, for the demo season; null for a real one.</summary>
    public int? DemoSeed { get; }

    /// <summary>
    /// Fixture numbers start at 1, so fixture 1 is entry 0; a number outside the schedule throws.
    /// </summary>
    public Fixture Get(int number) => Fixtures[number - 1];

    /// <summary>
    /// The cast holds because the constructor takes an int[]; storing another kind of list in
    /// LeagueSides would compile and then fail here at run time.
    /// </summary>
    public bool IsLeagueSide(int team) => Array.IndexOf((int[])LeagueSides, team) >= 0;

    /// <summary>The season in <paramref name="text"/>, or null with every fault found, each one line naming its place.</summary>
    public static Season? Parse(string text, out IReadOnlyList<string> faults) => new SeasonReader(text).Read(out faults);

    /// <summary>The demo season's file for <paramref name="seed"/>: the game's own fixture table, played by a simulated scorer.</summary>
    public static string DemoText(int seed)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block so that it is disposed, and so flushed, before the buffer
        // is read below; without that the end of the JSON could be missing.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("name", $"Demo league (seed {seed.ToString(CultureInfo.InvariantCulture)})");
            json.WriteNumber("demoSeed", seed);
            // The full name is needed because inside Season a bare LeagueSides means the property,
            // not the game's class.
            WriteSides(json, "leagueSides", CreaseRush.League.LeagueSides.SeasonSides);
            WriteSides(json, "contestSides", CreaseRush.League.LeagueSides.ContestSides);
            var venues = new List<string>();
            foreach (var fixture in SeasonFixtures.All)
            {
                // A details line splits into label, day, time and venue, so "Match 1 · Wed 5 Apr ·
                // 7:30 PM · Harbour Ground" gives "Harbour Ground" at index 3.
                var venue = fixture.Details.Split(" · ")[3];
                // Each venue goes in once, in order of first use, because the reader faults a
                // venue listed twice.
                if (!venues.Contains(venue))
                {
                    venues.Add(venue);
                }
            }

            json.WriteStartArray("venues");
            foreach (var venue in venues)
            {
                json.WriteStringValue(venue);
            }

            json.WriteEndArray();
            json.WriteStartArray("fixtures");
            foreach (var fixture in SeasonFixtures.All)
            {
                // Play-offs go in their own list below; the reader takes match numbers here only
                // up to the league's count.
                if (fixture.IsPlayOff)
                {
                    continue;
                }

                json.WriteStartObject();
                json.WriteNumber("match", fixture.Number);
                json.WriteString("first", CreaseRush.League.LeagueSides.ClubNames[fixture.FirstSide]);
                json.WriteString("second", CreaseRush.League.LeagueSides.ClubNames[fixture.SecondSide]);
                WhenAndWhere(json, fixture);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("playOffs");
            // The reader matches play-offs to stages by position, so they have to be written in
            // the order of PlayOffStages.
            foreach (var fixture in SeasonFixtures.All)
            {
                if (fixture.IsPlayOff)
                {
                    json.WriteStartObject();
                    // The offset from the first play-off picks the stage: number Qualifier1 gives
                    // 0, "Qualifier 1", and the number three later gives 3, "Final".
                    json.WriteString("stage", PlayOffStages[fixture.Number - SeasonFixtures.Qualifier1]);
                    WhenAndWhere(json, fixture);
                    json.WriteEndObject();
                }
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>The demo season for <paramref name="seed"/>.</summary>
    public static Season Demo(int seed) =>
        Parse(DemoText(seed), out var faults) ?? throw new InvalidOperationException("the demo season file is not a season: " + string.Join("; ", faults));

    /// <summary>A fixture's details line: "Match 1 · Wed 5 Apr · 7:30 PM · Harbour Ground".</summary>
    internal static string Details(string label, DateOnly date, TimeOnly time, string venue) =>
        string.Join(" · ", label, date.ToString("ddd d MMM", CultureInfo.InvariantCulture), time.ToString("h:mm tt", CultureInfo.InvariantCulture), venue);

    /// <summary>
    /// The name comes from the same ClubNames entry that the reader compares it with, so index and
    /// name agree when the text is read back.
    /// </summary>
    private static void WriteSides(Utf8JsonWriter json, string name, IReadOnlyList<int> sides)
    {
        json.WriteStartArray(name);
        foreach (var team in sides)
        {
            json.WriteStartObject();
            json.WriteNumber("team", team);
            json.WriteString("name", CreaseRush.League.LeagueSides.ClubNames[team]);
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }

    // The game's table is written in 2023's calendar (5 April a Wednesday); the demo keeps its days.
    private static void WhenAndWhere(Utf8JsonWriter json, Fixture fixture)
    {
        var parts = fixture.Details.Split(" · ");
        // The weekday is parsed as well and must fit the date, so a wrong year makes this throw:
        // "Wed 5 Apr" with 2023 becomes 2023-04-05.
        var date = DateOnly.ParseExact(parts[1] + " 2023", "ddd d MMM yyyy", CultureInfo.InvariantCulture);
        var time = TimeOnly.ParseExact(parts[2], "h:mm tt", CultureInfo.InvariantCulture);
        json.WriteString("date", date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        // Written on the 24-hour clock because the reader accepts nothing else: "7:30 PM" becomes
        // "19:30".
        json.WriteString("time", time.ToString("HH:mm", CultureInfo.InvariantCulture));
        json.WriteString("venue", parts[3]);
    }

    /// <summary>Reads a season file whole and says every fault at its line and path.</summary>
    private sealed class SeasonReader(string text)
    {
        private readonly List<string> faults = [];
        private Dictionary<string, int> lines = [];

        public Season? Read(out IReadOnlyList<string> found)
        {
            // The caller gets the very list that Fault adds to, so it is set once, before the
            // first return, and faults found later still reach the caller.
            found = faults;
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false });
                // Runs after the parse, so it walks text already known to be JSON. Both skip
                // comments; if just one did, a file with comments would parse and then fail here.
                lines = JsonLines.Of(text);
            }
            catch (JsonException error)
            {
                // The exception counts lines from 0 and people count from 1, hence the added one.
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"line {(error.LineNumber ?? 0) + 1}: not JSON: {FirstSentence(error.Message)}"));
                return null;
            }

            using (document)
            {
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    Fault("", "the season is a JSON object");
                    return null;
                }

                // A missing name is already a fault, so the empty string never reaches a Season;
                // it just lets the reading go on to find more.
                var name = String(root, "name", "") ?? "";
                int? demoSeed = root.TryGetProperty("demoSeed", out var seedElement) && seedElement.TryGetInt32(out var seed) ? seed : null;
                var leagueSides = Sides(root, "leagueSides", 8);
                var contestSides = Sides(root, "contestSides", 10);
                var venues = Venues(root);
                // Slots stay null where a fixture is faulty or absent, and LeagueFixtures uses
                // that to spot repeated numbers.
                var fixtures = new Fixture[SeasonFixtures.Count];
                LeagueFixtures(root, leagueSides, venues, fixtures);
                PlayOffs(root, venues, fixtures);
                // An empty fault list also proves the schedule full: the league list has the right
                // length, its numbers are in range and none repeats, so each league slot is
                // filled, and each play-off either filled its slot or left a fault.
                if (faults.Count > 0)
                {
                    return null;
                }

                // The order of sides is that of the dictionaries, which are filled in file order
                // and never have an entry removed. LeagueTable.Rank uses the season's order as its
                // last tie-break.
                return new Season(name, [.. leagueSides.Values], [.. contestSides.Values], [.. venues], fixtures, text, demoSeed);
            }
        }

        private static string FirstSentence(string message)
        {
            // Cuts at " Path:", not at a full stop: "Bad value. Path: $.x" gives "Bad value.", and
            // a message without that mark is kept whole.
            var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
            return (cut > 0 ? message[..cut] : message).Trim();
        }

        private void Fault(string path, string what)
        {
            var line = lines.TryGetValue(path, out var at) ? at : lines.GetValueOrDefault(Parent(path), 1);
            faults.Add(string.Create(CultureInfo.InvariantCulture, $"line {line}: {(path.Length == 0 ? "the file" : path)}: {what}"));
        }

        private static string Parent(string path)
        {
            // Cuts off the last step of a path: "fixtures[3].venue" gives "fixtures[3]", that
            // gives "fixtures", and "name" gives the empty path of the root.
            var cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
            return cut <= 0 ? "" : path[..cut];
        }

        /// <summary>
        /// Returns the trimmed text, or null once a fault is recorded, so callers can skip a null
        /// without reporting it again. The parent must be a JSON object, which callers check first,
        /// as TryGetProperty throws on other kinds.
        /// </summary>
        private string? String(JsonElement parent, string property, string path)
        {
            var at = Join(path, property);
            if (!parent.TryGetProperty(property, out var value))
            {
                Fault(path, $"'{property}' is missing");
                return null;
            }

            if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
            {
                Fault(at, "wants a text that is not empty");
                return null;
            }

            var text = value.GetString()!.Trim();
            // These marks divide the rows and fields of a table reply, and names read here end up
            // in details lines, where a mark inside a name would split the row.
            if (text.Contains(TableReply.RowEnd, StringComparison.Ordinal) || text.Contains(TableReply.FieldSeparator, StringComparison.Ordinal))
            {
                Fault(at, $"cannot hold '{TableReply.RowEnd}' or '{TableReply.FieldSeparator}'");
                return null;
            }

            return text;
        }

        /// <summary>
        /// Has to build paths exactly as JsonLines does, or Fault will not find the line.
        /// </summary>
        private static string Join(string path, string property) => path.Length == 0 ? property : path + "." + property;

        /// <summary>
        /// Like String, null means that the fault is already recorded. It serves lists directly
        /// under the root, so the property name is also the path.
        /// </summary>
        private JsonElement? Array(JsonElement root, string property)
        {
            if (!root.TryGetProperty(property, out var value))
            {
                Fault("", $"'{property}' is missing");
                return null;
            }

            if (value.ValueKind != JsonValueKind.Array)
            {
                Fault(property, "wants a list");
                return null;
            }

            return value;
        }

        /// <summary>Sides by short name, each checked against the game's team index.</summary>
        private Dictionary<string, int> Sides(JsonElement root, string property, int count)
        {
            var sides = new Dictionary<string, int>(StringComparer.Ordinal);
            if (Array(root, property) is not { } list)
            {
                return sides;
            }

            // A wrong count does not stop the reading, so faults in the entries show up in the
            // same run. As repeats are faults too, a list that passes holds exactly this many
            // different sides.
            if (list.GetArrayLength() != count)
            {
                Fault(property, string.Create(CultureInfo.InvariantCulture, $"wants {count} sides, not {list.GetArrayLength()}"));
            }

            var i = 0;
            foreach (var side in list.EnumerateArray())
            {
                // The index moves on here, before the early exits below, so a skipped entry does
                // not shift the paths of later ones.
                var at = string.Create(CultureInfo.InvariantCulture, $"{property}[{i++}]");
                if (side.ValueKind != JsonValueKind.Object)
                {
                    Fault(at, "wants an object with \"team\" and \"name\"");
                    continue;
                }

                // Read before the team index is checked, so one entry can report a bad name and a
                // bad index together.
                var name = String(side, "name", at);
                if (!side.TryGetProperty("team", out var teamElement) || !teamElement.TryGetInt32(out var team) || !CreaseRush.League.LeagueSides.IsContestSide(team))
                {
                    Fault(Join(at, "team"), "wants the game's team index, 1 to 10");
                    continue;
                }

                if (name is null)
                {
                    continue;
                }

                var known = CreaseRush.League.LeagueSides.ClubNames[team];
                if (name != known)
                {
                    // Known by the game's name from here on, so the fixtures that use it are not faults as well.
                    Fault(Join(at, "name"), $"team {team.ToString(CultureInfo.InvariantCulture)} is {known} in the game, not {name}");
                    // TryAdd leaves the entry alone if this team was already listed under its
                    // proper name.
                    sides.TryAdd(known, team);
                }
                else if (sides.ContainsValue(team))
                {
                    Fault(at, $"{name} is listed twice");
                }
                else
                {
                    sides[name] = team;
                }
            }

            return sides;
        }

        private List<string> Venues(JsonElement root)
        {
            var venues = new List<string>();
            if (Array(root, "venues") is not { } list)
            {
                return venues;
            }

            var i = 0;
            foreach (var venue in list.EnumerateArray())
            {
                var at = string.Create(CultureInfo.InvariantCulture, $"venues[{i++}]");
                var name = venue.ValueKind == JsonValueKind.String ? venue.GetString()?.Trim() : null;
                if (string.IsNullOrEmpty(name) || name.Contains('#', StringComparison.Ordinal) || name.Contains('|', StringComparison.Ordinal))
                {
                    Fault(at, "wants a venue's name (a text with no '#' or '|')");
                }
                else if (venues.Contains(name))
                {
                    Fault(at, $"{name} is listed twice");
                }
                else
                {
                    venues.Add(name);
                }
            }

            // Speaks up for an empty list only; if there were entries and none was good, each has
            // its own fault already.
            if (venues.Count == 0 && i == 0)
            {
                Fault("venues", "names no venue");
            }

            return venues;
        }

        /// <summary>
        /// Reads the three texts before judging them, so one call can report several faults. A null
        /// result means at least one was recorded, and callers add none of their own.
        /// </summary>
        private (DateOnly Date, TimeOnly Time, string Venue)? WhenAndWhere(JsonElement item, string at, List<string> venues)
        {
            var dateText = String(item, "date", at);
            var timeText = String(item, "time", at);
            var venue = String(item, "venue", at);
            DateOnly date = default;
            TimeOnly time = default;
            var good = dateText is not null && timeText is not null && venue is not null;
            // The format is strict: "2023-04-05" passes, while "5 Apr 2023" and the impossible
            // "2023-02-30" do not.
            if (dateText is not null && !DateOnly.TryParseExact(dateText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date))
            {
                Fault(Join(at, "date"), $"'{dateText}' is not a date (YYYY-MM-DD)");
                good = false;
            }

            if (timeText is not null && !TimeOnly.TryParseExact(timeText, "HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out time))
            {
                Fault(Join(at, "time"), $"'{timeText}' is not a time of day (HH:MM, 24-hour)");
                good = false;
            }

            // An exact, case-sensitive match; both sides of it were trimmed when read.
            if (venue is not null && !venues.Contains(venue))
            {
                Fault(Join(at, "venue"), $"{venue} is not one of the venues");
                good = false;
            }

            return good ? (date, time, venue!) : null;
        }

        private void LeagueFixtures(JsonElement root, Dictionary<string, int> sides, List<string> venues, Fixture[] fixtures)
        {
            if (Array(root, "fixtures") is not { } list)
            {
                return;
            }

            if (list.GetArrayLength() != SeasonFixtures.LeagueFixtureCount)
            {
                Fault("fixtures", string.Create(CultureInfo.InvariantCulture, $"wants {SeasonFixtures.LeagueFixtureCount} league fixtures, not {list.GetArrayLength()}"));
            }

            // Maps each taken date, time and venue to the match that holds it. Fixtures enter it
            // after passing the other checks, so a faulty one does not cause a clash as well.
            var slots = new Dictionary<(DateOnly, TimeOnly, string), string>();
            var i = 0;
            foreach (var item in list.EnumerateArray())
            {
                var at = string.Create(CultureInfo.InvariantCulture, $"fixtures[{i++}]");
                if (item.ValueKind != JsonValueKind.Object)
                {
                    Fault(at, "wants an object with match, first, second, date, time and venue");
                    continue;
                }

                // The number picks the slot in the array below, so an entry without a usable one
                // is dropped before its other values are read.
                if (!item.TryGetProperty("match", out var numberElement) || !numberElement.TryGetInt32(out var number) || number < 1 || number > SeasonFixtures.LeagueFixtureCount)
                {
                    Fault(Join(at, "match"), string.Create(CultureInfo.InvariantCulture, $"wants the fixture's number, 1 to {SeasonFixtures.LeagueFixtureCount}"));
                    continue;
                }

                var first = Side(item, "first", at, sides);
                var second = Side(item, "second", at, sides);
                // Side gives 0 for a name it could not resolve; without the test for 0, two
                // unknown sides would be reported as one side playing itself.
                if (first != 0 && first == second)
                {
                    Fault(Join(at, "second"), "a side cannot play itself");
                }

                // Comes before the check for a repeated number, so a repeated match still has its
                // date, time and venue faults reported.
                var place = WhenAndWhere(item, at, venues);
                if (fixtures[number - 1] is not null)
                {
                    Fault(Join(at, "match"), string.Create(CultureInfo.InvariantCulture, $"match {number} is in the list twice"));
                    continue;
                }

                // Each of these cases has left its fault already, so the entry is passed over in
                // silence.
                if (place is not { } p || first == 0 || second == 0 || first == second)
                {
                    continue;
                }

                // Only an identical start time clashes: 15:30 and 19:30 on one day at one ground
                // are both accepted.
                if (slots.TryGetValue((p.Date, p.Time, p.Venue), out var other))
                {
                    Fault(at, $"{p.Venue} already holds {other} at that date and time");
                    continue;
                }

                var label = "Match " + number.ToString(CultureInfo.InvariantCulture);
                slots[(p.Date, p.Time, p.Venue)] = label;
                // Stored by number, not by place in the list, so the file may give its league
                // fixtures in any order.
                fixtures[number - 1] = new Fixture(number, first, second, Details(label, p.Date, p.Time, p.Venue));
            }
        }

        /// <summary>
        /// Returns 0 when no side is found, which cannot be mistaken for a team because the game's
        /// indexes start at 1. Names are looked up among the league's sides, so one that is only in
        /// the contest is a fault.
        /// </summary>
        private int Side(JsonElement item, string property, string at, Dictionary<string, int> sides)
        {
            var name = String(item, property, at);
            if (name is null)
            {
                return 0;
            }

            if (!sides.TryGetValue(name, out var team))
            {
                Fault(Join(at, property), $"{name} is not one of the league's sides");
                return 0;
            }

            return team;
        }

        private void PlayOffs(JsonElement root, List<string> venues, Fixture[] fixtures)
        {
            if (Array(root, "playOffs") is not { } list)
            {
                return;
            }

            // Unlike the other lists, a wrong length ends the reading: stages are matched by
            // position, and a fifth entry would run past PlayOffStages.
            if (list.GetArrayLength() != PlayOffStages.Count)
            {
                Fault("playOffs", $"wants the four play-offs in order ({string.Join(", ", PlayOffStages)}), not {list.GetArrayLength().ToString(CultureInfo.InvariantCulture)}");
                return;
            }

            var i = 0;
            foreach (var item in list.EnumerateArray())
            {
                var at = string.Create(CultureInfo.InvariantCulture, $"playOffs[{i}]");
                // From here on i counts from 1: the path above used 0 for the first play-off, and
                // the message and number below use 1.
                var stage = PlayOffStages[i++];
                if (item.ValueKind != JsonValueKind.Object)
                {
                    Fault(at, "wants an object with stage, date, time and venue");
                    continue;
                }

                // A wrong stage does not end the entry, so its date, time and venue are still
                // checked.
                if (String(item, "stage", at) is { } named && named != stage)
                {
                    Fault(Join(at, "stage"), $"play-off {i.ToString(CultureInfo.InvariantCulture)} is the {stage}, not {named}");
                }

                if (WhenAndWhere(item, at, venues) is { } p)
                {
                    // With i at 1 for the first play-off this gives Qualifier1 itself, and at 4
                    // for the last it gives Qualifier1 + 3.
                    var number = SeasonFixtures.Qualifier1 + i - 1;
                    fixtures[number - 1] = new Fixture(number, 0, 0, Details(stage, p.Date, p.Time, p.Venue));
                }
            }
        }
    }
}

/// <summary>The line each value of a JSON text starts on, by its path ("fixtures[3].venue").</summary>
internal static class JsonLines
{
    /// <summary>
    /// Walks the tokens once, keeping the path of each open container. Text that is not valid JSON
    /// makes the reader throw a JsonException, which SeasonReader.Read catches.
    /// </summary>
    public static Dictionary<string, int> Of(string text)
    {
        // The reader gives positions in bytes, so line starts are counted in bytes too; a "·"
        // takes two, and counting characters would drift after it.
        var bytes = Encoding.UTF8.GetBytes(text);
        var starts = new List<int> { 0 };
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == '\n')
            {
                starts.Add(i + 1);
            }
        }

        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        var frames = new Stack<(bool IsArray, int Index, string Path)>();
        // The last name read. It needs no restoring when a nested value closes, since the next
        // value in an object comes after a name of its own.
        string? property = null;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName)
            {
                property = reader.GetString();
                continue;
            }

            if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                frames.Pop();
                continue;
            }

            string path;
            if (frames.Count == 0)
            {
                path = "";
            }
            else if (frames.Peek().IsArray)
            {
                var frame = frames.Pop();
                path = string.Create(CultureInfo.InvariantCulture, $"{frame.Path}[{frame.Index}]");
                // The frame is a copied value, so raising its index means popping it and pushing
                // the changed one back; the next element then gets the next number.
                frames.Push(frame with { Index = frame.Index + 1 });
            }
            else
            {
                var parent = frames.Peek().Path;
                path = parent.Length == 0 ? property ?? "" : parent + "." + property;
            }

            var line = starts.BinarySearch((int)reader.TokenStartIndex);
            // TryAdd keeps the first line for a property name that is repeated, where Add would
            // throw.
            lines.TryAdd(path, (line < 0 ? ~line - 1 : line) + 1);
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                // Pushed after its own line is stored, so the container is entered under its own
                // path and its children build on that path.
                frames.Push((reader.TokenType == JsonTokenType.StartArray, 0, path));
            }
        }

        return lines;
    }
}
