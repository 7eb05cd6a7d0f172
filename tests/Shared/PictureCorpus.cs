/*
 * Builds named byte arrays that are oversized, cut short or of another format than their name
 * claims, to be fed to picture loading. Build makes one intact PNG and one intact JPEG of 64 by 64
 * and derives cases from them by slicing or by patching the JPEG's frame header, whose offset
 * FrameHeader finds once. The remaining cases are made by PngWriter or written out by hand.
 */
using System.Buffers.Binary;
using System.Text;
using CreaseRush.Engine.Tests.Web;
using StbImageWriteSharp;

namespace CreaseRush.Tests.Shared;

/// <summary>Pictures a hostile or broken service may send in place of a portrait, each with the name it is served under.</summary>
internal static class PictureCorpus
{
    /// <summary>A small sound JPEG.</summary>
    public static byte[] Jpeg(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (var i = 0; i < rgb.Length; i++)
        {
            // The cast keeps the low byte, so the samples vary and wrap: index 37 gives 259,
            // stored as 3.
            rgb[i] = (byte)(i * 7);
        }

        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, output, 90);
        return output.ToArray();
    }

    /// <summary>
    /// The cuts follow the file layouts. A PNG's end chunk is its last 12 bytes, and 20 bytes reach
    /// just past the width in its header. A JPEG's end marker is 2 bytes, and sof + 6 stops between
    /// the two bytes of the height.
    /// </summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)> Build()
    {
        var png = PngWriter.Plain(64, 64);
        var jpeg = Jpeg(64, 64);
        var sof = FrameHeader(jpeg);
        return
        [
            ("png bomb, 1x1 inflating to 128 MiB", PngWriter.Zeros(1, 1, 8, 6, 0, 128L << 20)),
            ("png bomb, 2048x2048 inflating to 128 MiB", PngWriter.Zeros(2048, 2048, 8, 6, 0, 128L << 20)),
            ("png bomb, interlaced 3x3 inflating to 64 MiB", PngWriter.Zeros(3, 3, 8, 6, 1, 64L << 20)),
            ("png declaring 65535x65535 in a few bytes", PngWriter.Zeros(65535, 65535, 8, 6, 0, 16)),
            ("png declaring 2049x1", PngWriter.Zeros(2049, 1, 8, 6, 0, 16)),
            ("jpeg declaring 65535x65535 in a few bytes", WithSize(jpeg, sof, 65535, 65535, progressive: false)),
            ("progressive jpeg declaring 60000x60000", WithSize(jpeg, sof, 60000, 60000, progressive: true)),
            ("jpeg declaring 4096x1024", WithSize(jpeg, sof, 4096, 1024, progressive: false)),
            ("png cut in half", png[..(png.Length / 2)]),
            ("png without its end chunk", png[..^12]),
            ("png cut inside its header", png[..20]),
            ("jpeg cut in its image data", jpeg[..(jpeg.Length * 3 / 5)]),
            ("jpeg without its end marker", jpeg[..^2]),
            ("jpeg cut inside its frame header", jpeg[..(sof + 6)]),
            ("gif named .png", [.. "GIF89a"u8, 1, 0, 1, 0, 0x80, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x44, 1, 0, 0x3B]),
            ("bmp named .png", [.. "BM"u8, .. new byte[52]]),
            ("webp named .png", [.. "RIFF"u8, 26, 0, 0, 0, .. "WEBPVP8 "u8, .. new byte[14]]),
            ("tiff named .png", [.. "II*\0"u8, 8, 0, 0, 0, .. new byte[16]]),
            ("svg named .png", Encoding.UTF8.GetBytes("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"99999\" height=\"99999\"/>")),
            ("html error page named .png", Encoding.UTF8.GetBytes("<html><body>502 Bad Gateway</body></html>")),
            ("empty file named .png", []),
        ];
    }

    /// <summary>Where the baseline frame header (FFC0) of a JPEG starts.</summary>
    private static int FrameHeader(byte[] jpeg)
    {
        // Starts after the two-byte start marker and takes the first match; the bound leaves room
        // to read i + 1.
        for (var i = 2; i + 1 < jpeg.Length; i++)
        {
            if (jpeg[i] == 0xFF && jpeg[i + 1] == 0xC0)
            {
                return i;
            }
        }

        throw new InvalidOperationException("no frame header");
    }

    /// <summary>
    /// Patches a clone, because several cases share the same source JPEG. Only the header changes,
    /// so the image data still belongs to a baseline picture of 64 by 64.
    /// </summary>
    private static byte[] WithSize(byte[] jpeg, int sof, int width, int height, bool progressive)
    {
        var copy = (byte[])jpeg.Clone();
        copy[sof + 1] = progressive ? (byte)0xC2 : (byte)0xC0;
        // Marker, length and precision fill the first 5 bytes, so height sits at 5 and width at 7.
        // Both are big-endian 16-bit values, which makes 65535 the largest size that fits.
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(sof + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(sof + 7), (ushort)width);
        return copy;
    }
}
