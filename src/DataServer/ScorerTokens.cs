using System.Security.Cryptography;
using System.Text;
using CreaseRush.DataServer.Standings;

namespace CreaseRush.DataServer;

/// <summary>
/// Scorers' tokens: made at random, shown once, and stored only as their SHA-256 hash (a token is 32 random bytes,
/// so no slow hash is needed to make guessing hopeless); a presented token is hashed and compared in constant time
/// with every scorer's hash.
/// </summary>
internal static class ScorerTokens
{
    /// <summary>A name a scorer may have: 1 to 40 letters, digits, spaces, '.', '-' or '_'.</summary>
    public static bool IsName(string name) =>
        name.Length is >= 1 and <= 40 && name.Trim() == name && name.All(c => char.IsLetterOrDigit(c) || c is ' ' or '.' or '-' or '_');

    /// <summary>A new token: 32 random bytes, base64url.</summary>
    public static string Make() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The scorer whose token this is, or null; every scorer's hash is compared, so the time says nothing.</summary>
    public static string? Find(IReadOnlyList<ScorerRecord> scorers, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200)
        {
            return null;
        }

        Span<byte> presented = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(token), presented);
        Span<byte> stored = stackalloc byte[32];
        string? found = null;
        foreach (var scorer in scorers)
        {
            if (scorer.TokenHash.Length != 64 || Convert.FromHexString(scorer.TokenHash, stored, out _, out var written) != System.Buffers.OperationStatus.Done || written != 32)
            {
                continue;
            }

            if (CryptographicOperations.FixedTimeEquals(presented, stored) && !scorer.Revoked)
            {
                found = scorer.Name;
            }
        }

        return found;
    }
}
