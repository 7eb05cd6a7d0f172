using System.Buffers.Binary;

namespace CreaseRush.Engine.Web;

/// <summary>
/// Checks that a JPEG's segments run whole from its start to its end marker, with image data in between. The decoder
/// fills whatever is missing from a cut-off file with grey and calls it a picture; this refuses it before decoding.
/// </summary>
internal static class JpegDataCheck
{
    /// <summary>Null when the segments and scans reach an end marker; otherwise why the picture is refused.</summary>
    public static string? Check(ReadOnlySpan<byte> jpeg)
    {
        var scans = 0;
        var i = 2;
        while (true)
        {
            if (i + 1 >= jpeg.Length)
            {
                return "truncated: no end marker";
            }

            if (jpeg[i] != 0xFF)
            {
                return "a segment does not start with a marker";
            }

            var marker = jpeg[i + 1];
            i += 2;
            if (marker == 0xFF)
            {
                // Fill bytes before a marker.
                i--;
                continue;
            }

            if (marker == 0xD9)
            {
                return scans > 0 ? null : "no image data";
            }

            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD8)
            {
                continue;
            }

            if (i + 2 > jpeg.Length)
            {
                return "truncated: no end marker";
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(jpeg[i..]);
            if (length < 2 || i + length > jpeg.Length)
            {
                return "truncated: a segment runs past the end of the file";
            }

            i += length;
            if (marker != 0xDA)
            {
                continue;
            }

            // Entropy-coded data runs to the next marker: 0xFF followed by anything but a stuffed 0 or a restart marker.
            scans++;
            while (true)
            {
                var next = jpeg[i..].IndexOf((byte)0xFF);
                if (next < 0 || i + next + 1 >= jpeg.Length)
                {
                    return "truncated: no end marker";
                }

                i += next;
                var after = jpeg[i + 1];
                if (after == 0x00 || after is >= 0xD0 and <= 0xD7)
                {
                    i += 2;
                    continue;
                }

                break;
            }
        }
    }
}
