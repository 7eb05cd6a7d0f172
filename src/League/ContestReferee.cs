using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace CreaseRush.League;

/// <summary>How a replayed innings came out when the game's own rules played it again.</summary>
public sealed record RefereeVerdict
{
    /// <summary>Why the record could not be played to a result, or null when it was.</summary>
    public string? Fault { get; init; }

    /// <summary>True when the innings was decided (a chase won, tied or lost).</summary>
    public bool Finished { get; init; }

    /// <summary>True for a contest match of the single-player game.</summary>
    public bool Contest { get; init; }

    /// <summary>The side the player batted for.</summary>
    public int Team { get; init; }

    /// <summary>The side the innings' rules drew as the opponent.</summary>
    public int Opponent { get; init; }

    /// <summary>True when the chase was lost (the opponent is credited); false after a win or a tie.</summary>
    public bool Lost { get; init; }

    /// <summary>How the innings came out, ball by ball.</summary>
    public ReplayOutcome Outcome { get; init; } = new();

    /// <summary>Game seconds from the innings' scene starting to its result: no real innings is shorter.</summary>
    public double Seconds { get; init; }

    /// <summary>The side a finished contest match credits: the player's after a win or a tie, the opponent after a loss.</summary>
    public int Credited => Lost ? Opponent : Team;
}

/// <summary>Plays an innings' record again with the game's rules, with no window.</summary>
public interface IInningsReferee
{
    /// <summary>Plays <paramref name="record"/> to its end and says how it came out.</summary>
    RefereeVerdict Judge(InningsReplay record);
}

/// <summary>A contest ticket as the service answers it: the ticket's text and the seed it fixes.</summary>
public readonly record struct ContestTicketReply(string Ticket, int Seed)
{
    /// <summary>The reply line, "ticket|seed".</summary>
    public string Format() => Ticket + "|" + Seed.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a reply line; null when it is not one.</summary>
    public static ContestTicketReply? Parse(string? text)
    {
        var fields = (text ?? "").Trim().Split('|');
        if (fields.Length != 2 || fields[0].Length is 0 or > 200 || !int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
        {
            return null;
        }

        return new ContestTicketReply(fields[0], seed);
    }
}

/// <summary>The result id of a contest result: the hash of its replay document, the same however often it is sent.</summary>
public static class ContestResultId
{
    /// <summary>SHA-256 of the document's UTF-8 bytes, in lower-case hex.</summary>
    public static string Of(string replayText)
    {
        ArgumentNullException.ThrowIfNull(replayText);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(replayText)));
    }
}
