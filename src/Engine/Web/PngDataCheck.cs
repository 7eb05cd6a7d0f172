using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace CreaseRush.Engine.Web;

/// <summary>
/// Checks a PNG's chunk layout and inflates its image data into a small scratch buffer, stopping as soon as it
/// would exceed what the header's size, colour type and bit depth allow. A picture that passes can be decoded
/// without its data growing past that size, so a small file that inflates to gigabytes is refused cheaply.
/// </summary>
internal static class PngDataCheck
{
    private const int ScratchBytes = 64 * 1024;

    private static ReadOnlySpan<byte> Idat => "IDAT"u8;

    private static ReadOnlySpan<byte> Iend => "IEND"u8;

    /// <summary>Null when the data fits the declared size; otherwise why the picture is refused.</summary>
    public static string? Check(byte[] png) => Check(png, out _);

    /// <summary>As <see cref="Check(byte[])"/>, also giving how many bytes were inflated to decide.</summary>
    public static string? Check(byte[] png, out long inflated)
    {
        inflated = 0;
        var data = png.AsSpan();

        // Signature (8), then IHDR: length, type, 13 bytes of header, CRC.
        if (data.Length < 33)
        {
            return "truncated header";
        }

        var width = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        int bitDepth = data[24], colourType = data[25], interlace = data[28];
        var channels = colourType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => 0,
        };
        if (channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16) || interlace > 1)
        {
            return "unknown colour type, bit depth or interlace method";
        }

        var allowed = interlace == 0 ? ScanlineBytes(width, height, channels * bitDepth) : Adam7Bytes(width, height, channels * bitDepth);

        var compressed = new MemoryStream();
        var offset = 8;
        var ended = false;
        while (offset + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
            if (length > (uint)(data.Length - offset - 12))
            {
                return "a chunk runs past the end of the file";
            }

            var type = data.Slice(offset + 4, 4);
            if (type.SequenceEqual(Idat))
            {
                compressed.Write(data.Slice(offset + 8, (int)length));
            }
            else if (type.SequenceEqual(Iend))
            {
                ended = true;
                break;
            }

            offset += 12 + (int)length;
        }

        if (!ended || compressed.Length == 0)
        {
            return ended ? "no image data" : "no end chunk";
        }

        compressed.Position = 0;
        var scratch = ArrayPool<byte>.Shared.Rent(ScratchBytes);
        try
        {
            using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
            int read;
            while ((read = inflater.Read(scratch, 0, ScratchBytes)) > 0)
            {
                inflated += read;
                if (inflated > allowed)
                {
                    return $"image data inflates past the {allowed} bytes its size allows";
                }
            }
        }
        catch (InvalidDataException)
        {
            return "unreadable image data";
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }

        return null;
    }

    /// <summary>Bytes of the filtered scanlines: a filter byte and the packed pixels of every row.</summary>
    private static long ScanlineBytes(long width, long height, int bitsPerPixel) =>
        width == 0 || height == 0 ? 0 : height * (1 + (((width * bitsPerPixel) + 7) / 8));

    /// <summary>The same for the seven reduced images of an interlaced picture.</summary>
    private static long Adam7Bytes(long width, long height, int bitsPerPixel)
    {
        ReadOnlySpan<int> startX = [0, 4, 0, 2, 0, 1, 0];
        ReadOnlySpan<int> startY = [0, 0, 4, 0, 2, 0, 1];
        ReadOnlySpan<int> stepX = [8, 8, 4, 4, 2, 2, 1];
        ReadOnlySpan<int> stepY = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (var pass = 0; pass < 7; pass++)
        {
            var passWidth = (width - startX[pass] + stepX[pass] - 1) / stepX[pass];
            var passHeight = (height - startY[pass] + stepY[pass] - 1) / stepY[pass];
            if (passWidth > 0 && passHeight > 0)
            {
                total += ScanlineBytes(passWidth, passHeight, bitsPerPixel);
            }
        }

        return total;
    }
}
