using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using CreaseRush.League;

namespace CreaseRush.DataServer;

/// <summary>
/// Tickets of contest matches: each fixes its innings' seed and says when it was issued, signed with the service's
/// key (HMAC-SHA256), so any instance holding the key can check it without asking the store. The store keeps a
/// ticket's id with the one result it was used for.
/// </summary>
internal sealed class ContestTickets(byte[] key, TimeProvider clock)
{
    /// <summary>How long a ticket is good for.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(1);

    /// <summary>How far the clocks of two instances sharing a store may disagree.</summary>
    public static readonly TimeSpan ClockSlack = TimeSpan.FromSeconds(2);

    /// <summary>The fewest bytes a key given in a file may have.</summary>
    public const int ShortestKey = 16;

    private const string Version = "1";
    private const int MacBytes = 16;

    /// <summary>A new random key, for a store that has none.</summary>
    public static byte[] MakeKey() => RandomNumberGenerator.GetBytes(32);

    /// <summary>A new ticket with a seed of its own.</summary>
    public ContestTicketReply Issue()
    {
        var seed = RandomNumberGenerator.GetInt32(0, int.MaxValue);
        var issued = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var body = string.Join('.', Version, seed.ToString(CultureInfo.InvariantCulture), issued.ToString(CultureInfo.InvariantCulture), nonce);
        return new ContestTicketReply(body + "." + Convert.ToHexStringLower(Mac(body)), seed);
    }

    /// <summary>Reads a ticket this service (or another with its key) issued; null, with the reason, when it is not one.</summary>
    public Ticket? Read(string? text, out string? fault)
    {
        var parts = (text ?? "").Split('.');
        if (parts.Length != 5 || parts[0] != Version
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var seed)
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var issued)
            || parts[3].Length != 24 || parts[4].Length != MacBytes * 2)
        {
            fault = "the ticket is not one of this service's";
            return null;
        }

        byte[] mac;
        try
        {
            mac = Convert.FromHexString(parts[4]);
        }
        catch (FormatException)
        {
            fault = "the ticket is not one of this service's";
            return null;
        }

        if (!CryptographicOperations.FixedTimeEquals(mac, Mac(string.Join('.', parts[..4]))))
        {
            fault = "the ticket's signature does not hold";
            return null;
        }

        fault = null;
        return new Ticket(parts[3], seed, DateTimeOffset.FromUnixTimeMilliseconds(issued));
    }

    private byte[] Mac(string body) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body))[..MacBytes];

    /// <summary>A ticket read back: its id (kept with its result), the seed it fixes and when it was issued.</summary>
    internal readonly record struct Ticket(string Id, int Seed, DateTimeOffset Issued);
}
