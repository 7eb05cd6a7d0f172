namespace CreaseRush.Engine;

/// <summary>
/// Pixel buffers used again instead of left to the collector: a picture's buffers are mostly large-object-heap
/// arrays, and their garbage is what sets off full, blocking collections while pictures arrive. A rented buffer may
/// be longer than asked and holds whatever its last user wrote, so callers carry the length and write every byte
/// they read. Returned buffers are kept up to a bound (a few pictures' worth), the rest left to the collector.
/// </summary>
public sealed class PixelBuffers
{
    /// <summary>The pool the game's pictures use.</summary>
    public static readonly PixelBuffers Shared = new();

    /// <summary>Buffers kept at most.</summary>
    public const int MaxKept = 16;

    /// <summary>Bytes kept at most.</summary>
    public const long MaxKeptBytes = 8L * 1024 * 1024;

    private readonly List<byte[]> kept = [];
    private long keptBytes;

    /// <summary>A buffer of at least <paramref name="length"/> bytes: the shortest kept one that fits, else a new one.</summary>
    public byte[] Rent(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        lock (kept)
        {
            var best = -1;
            for (var i = 0; i < kept.Count; i++)
            {
                if (kept[i].Length >= length && (best < 0 || kept[i].Length < kept[best].Length))
                {
                    best = i;
                }
            }

            if (best >= 0)
            {
                var buffer = kept[best];
                kept.RemoveAt(best);
                keptBytes -= buffer.Length;
                return buffer;
            }
        }

        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>Hands a buffer back; its caller must not touch it afterwards.</summary>
    public void Return(byte[] buffer)
    {
        lock (kept)
        {
            if (kept.Count < MaxKept && keptBytes + buffer.Length <= MaxKeptBytes && !kept.Contains(buffer))
            {
                kept.Add(buffer);
                keptBytes += buffer.Length;
            }
        }
    }
}
