using System.Globalization;
using System.Text;
using System.Text.Json;

namespace CreaseRush.League;

/// <summary>What a recorded press did: the panel's main button, a tap on the field, or the key that plays the ball.</summary>
public enum ReplayPressKind
{
    /// <summary>The status panel's main button (start the innings, bowl the next over).</summary>
    Main,

    /// <summary>A pointer press at a world point.</summary>
    Tap,

    /// <summary>The keyboard tap (Space), which plays the ball nearest the batsman.</summary>
    Key,
}

/// <summary>One press of an innings: when, in game seconds since the innings' scene started, and where (world units) for a tap.</summary>
public readonly record struct ReplayPress(ReplayPressKind Kind, double Time, float X = 0f, float Y = 0f);

/// <summary>The settings an innings was played under, as the rules read them.</summary>
public sealed record ReplaySettings
{
    /// <summary>The game mode: 1 single player (also every contest match), 2 two players.</summary>
    public int Mode { get; init; } = 1;

    /// <summary>True for a team-contest fixture.</summary>
    public bool Contest { get; init; }

    /// <summary>The overs of the innings.</summary>
    public int Overs { get; init; }

    /// <summary>The batting side (team index).</summary>
    public int Team { get; init; }

    /// <summary>The other side.</summary>
    public int Opponent { get; init; }

    /// <summary>Player 1's side in a two-player match, else 0.</summary>
    public int Player1 { get; init; }

    /// <summary>Player 2's side in a two-player match, else 0.</summary>
    public int Player2 { get; init; }

    /// <summary>True for the chase of a two-player match.</summary>
    public bool Chase { get; init; }

    /// <summary>The runs to beat (0 for the first innings of a two-player match).</summary>
    public int Target { get; init; }

    /// <summary>How much faster than the standard pace the balls fall and the offer steps down (1 but for a daily chase).</summary>
    public float Pace { get; init; } = 1f;

    /// <summary>The number of the daily chase this innings was, or 0 for any other innings.</summary>
    public int Daily { get; init; }
}

/// <summary>How the recorded innings ended, kept so a replay (or a referee) can check that it came out the same.</summary>
public sealed record ReplayOutcome
{
    /// <summary>Runs scored.</summary>
    public int Runs { get; init; }

    /// <summary>Wickets lost.</summary>
    public int Wickets { get; init; }

    /// <summary>Every ball's outcome in order: runs, or -1 for a wicket.</summary>
    public IReadOnlyList<int> Balls { get; init; } = [];

    /// <summary>The status line the innings ended with.</summary>
    public string Result { get; init; } = "";
}

/// <summary>
/// The record of one innings, enough to play it again exactly: the rules version it was played by, the seed of its own
/// random source, its settings and each press with its game time. Written as one small JSON document.
/// </summary>
public sealed record InningsReplay
{
    /// <summary>The document's format name.</summary>
    public const string FormatName = "crease-rush-replay";

    /// <summary>The version of the document's layout.</summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// The version of the rules that decide an innings from its seed and presses (ball kinds, offers, fall, loss,
    /// targets). A replay recorded under other rules would not play the same, so it is refused.
    /// </summary>
    public const int CurrentRules = 1;

    /// <summary>Longest replay document read, in characters: a 20-over innings with every press is a few kilobytes.</summary>
    public const int MaxLength = 1 << 20;

    private const int MaxPresses = 20_000;

    // The daily chases run from the standard pace to half as fast again.
    private const float MinPace = 1f;
    private const float MaxPace = 1.5f;

    // Team indices run 1 to 26; 0 is no side.
    private const int TeamCount = 27;

    /// <summary>The rules version the innings was played by.</summary>
    public int Rules { get; init; } = CurrentRules;

    /// <summary>The seed of the innings' own random source.</summary>
    public int Seed { get; init; }

    /// <summary>The innings' settings.</summary>
    public ReplaySettings Settings { get; init; } = new();

    /// <summary>The presses in the order they were made.</summary>
    public IReadOnlyList<ReplayPress> Presses { get; init; } = [];

    /// <summary>How it ended; null while it is in play.</summary>
    public ReplayOutcome? Outcome { get; init; }

    /// <summary>The record as its JSON document.</summary>
    public string ToText()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("format", FormatName);
            json.WriteNumber("version", FormatVersion);
            json.WriteNumber("rules", Rules);
            json.WriteNumber("seed", Seed);
            json.WriteStartObject("settings");
            json.WriteNumber("mode", Settings.Mode);
            json.WriteBoolean("contest", Settings.Contest);
            json.WriteNumber("overs", Settings.Overs);
            json.WriteNumber("team", Settings.Team);
            json.WriteNumber("opponent", Settings.Opponent);
            json.WriteNumber("player1", Settings.Player1);
            json.WriteNumber("player2", Settings.Player2);
            json.WriteBoolean("chase", Settings.Chase);
            json.WriteNumber("target", Settings.Target);
            if (Settings.Pace != 1f)
            {
                json.WriteNumber("pace", Settings.Pace);
            }

            if (Settings.Daily != 0)
            {
                json.WriteNumber("daily", Settings.Daily);
            }

            json.WriteEndObject();
            json.WriteStartArray("presses");
            foreach (var press in Presses)
            {
                json.WriteStartObject();
                json.WriteString("kind", KindName(press.Kind));
                json.WriteNumber("time", press.Time);
                if (press.Kind == ReplayPressKind.Tap)
                {
                    json.WriteNumber("x", press.X);
                    json.WriteNumber("y", press.Y);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            if (Outcome is { } outcome)
            {
                json.WriteStartObject("outcome");
                json.WriteNumber("runs", outcome.Runs);
                json.WriteNumber("wickets", outcome.Wickets);
                json.WriteStartArray("balls");
                foreach (var ball in outcome.Balls)
                {
                    json.WriteNumberValue(ball);
                }

                json.WriteEndArray();
                json.WriteString("result", outcome.Result);
                json.WriteEndObject();
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads a replay document. Null, with a one-line <paramref name="fault"/>, when it is not one (damaged, cut short,
    /// out of range) or was recorded under other rules than <see cref="CurrentRules"/>.
    /// </summary>
    public static InningsReplay? Parse(string text, out string? fault)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxLength)
        {
            fault = "the replay is too long to be one";
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            return Read(document.RootElement, out fault);
        }
        catch (JsonException error)
        {
            fault = "the replay is damaged: " + error.Message;
            return null;
        }
        catch (Exception error) when (error is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            fault = "the replay is damaged: " + error.Message;
            return null;
        }
    }

    private static InningsReplay? Read(JsonElement root, out string? fault)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
        {
            fault = "the file is not a replay";
            return null;
        }

        var version = root.GetProperty("version").GetInt32();
        if (version != FormatVersion)
        {
            fault = "the replay's layout is version " + Number(version) + "; this game reads version " + Number(FormatVersion);
            return null;
        }

        var rules = root.GetProperty("rules").GetInt32();
        if (rules != CurrentRules)
        {
            fault = "the replay was played under rules version " + Number(rules) + "; this game plays version " + Number(CurrentRules);
            return null;
        }

        var s = root.GetProperty("settings");
        var settings = new ReplaySettings
        {
            Mode = s.GetProperty("mode").GetInt32(),
            Contest = s.GetProperty("contest").GetBoolean(),
            Overs = s.GetProperty("overs").GetInt32(),
            Team = s.GetProperty("team").GetInt32(),
            Opponent = s.GetProperty("opponent").GetInt32(),
            Player1 = s.GetProperty("player1").GetInt32(),
            Player2 = s.GetProperty("player2").GetInt32(),
            Chase = s.GetProperty("chase").GetBoolean(),
            Target = s.GetProperty("target").GetInt32(),
            Pace = s.TryGetProperty("pace", out var pace) ? pace.GetSingle() : 1f,
            Daily = s.TryGetProperty("daily", out var daily) ? daily.GetInt32() : 0,
        };
        if (settings.Mode is not (1 or 2) || settings.Overs is < 1 or > 50 || !IsSide(settings.Team) || !IsSide(settings.Opponent) ||
            !IsSideOrNone(settings.Player1) || !IsSideOrNone(settings.Player2) || settings.Target is < 0 or > 10_000 ||
            !float.IsFinite(settings.Pace) || settings.Pace is < MinPace or > MaxPace || settings.Daily < 0)
        {
            fault = "the replay's settings are out of range";
            return null;
        }

        var pressArray = root.GetProperty("presses");
        if (pressArray.GetArrayLength() > MaxPresses)
        {
            fault = "the replay has too many presses";
            return null;
        }

        var presses = new List<ReplayPress>(pressArray.GetArrayLength());
        var last = 0d;
        foreach (var p in pressArray.EnumerateArray())
        {
            var kind = KindOf(p.GetProperty("kind").GetString());
            var time = p.GetProperty("time").GetDouble();
            if (kind is null || !double.IsFinite(time) || time < 0d || time < last)
            {
                fault = "the replay's presses are out of order or of an unknown kind";
                return null;
            }

            last = time;
            var x = kind == ReplayPressKind.Tap ? p.GetProperty("x").GetSingle() : 0f;
            var y = kind == ReplayPressKind.Tap ? p.GetProperty("y").GetSingle() : 0f;
            if (!float.IsFinite(x) || !float.IsFinite(y))
            {
                fault = "the replay has a tap off the screen";
                return null;
            }

            presses.Add(new ReplayPress(kind.Value, time, x, y));
        }

        ReplayOutcome? outcome = null;
        if (root.TryGetProperty("outcome", out var o) && o.ValueKind == JsonValueKind.Object)
        {
            var balls = new List<int>();
            foreach (var ball in o.GetProperty("balls").EnumerateArray())
            {
                balls.Add(ball.GetInt32());
            }

            outcome = new ReplayOutcome
            {
                Runs = o.GetProperty("runs").GetInt32(),
                Wickets = o.GetProperty("wickets").GetInt32(),
                Balls = balls,
                Result = o.GetProperty("result").GetString() ?? "",
            };
        }

        fault = null;
        return new InningsReplay { Rules = rules, Seed = root.GetProperty("seed").GetInt32(), Settings = settings, Presses = presses, Outcome = outcome };
    }

    private static bool IsSide(int team) => team is >= 1 and < TeamCount;

    private static bool IsSideOrNone(int team) => team == 0 || IsSide(team);

    private static string KindName(ReplayPressKind kind) => kind switch
    {
        ReplayPressKind.Main => "main",
        ReplayPressKind.Tap => "tap",
        _ => "key",
    };

    private static ReplayPressKind? KindOf(string? name) => name switch
    {
        "main" => ReplayPressKind.Main,
        "tap" => ReplayPressKind.Tap,
        "key" => ReplayPressKind.Key,
        _ => null,
    };

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
