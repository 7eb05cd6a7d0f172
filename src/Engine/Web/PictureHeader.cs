using System.Buffers.Binary;

namespace CreaseRush.Engine.Web;

/// <summary>What the first bytes of a picture say it is.</summary>
internal enum PictureFormat
{
    NotPicture,
    Broken,
    Png,
    Jpeg,
}

/// <summary>Reads a PNG's or JPEG's size from its header, so an oversized picture is refused before decoding.</summary>
internal static class PictureHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> Ihdr => "IHDR"u8;

    /// <summary>The format by its first bytes, with the size when the header is readable (else 0 x 0 and Broken).</summary>
    public static PictureFormat Read(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (data.StartsWith(PngSignature))
        {
            return ReadPng(data, out width, out height);
        }

        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        {
            return ReadJpeg(data, out width, out height);
        }

        return PictureFormat.NotPicture;
    }

    private static PictureFormat ReadPng(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;

        // The first chunk must be IHDR: length 13, then width and height as big-endian 31-bit values.
        if (data.Length < 24 || BinaryPrimitives.ReadUInt32BigEndian(data[8..]) != 13 || !data[12..16].SequenceEqual(Ihdr))
        {
            return PictureFormat.Broken;
        }

        var w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
        {
            return PictureFormat.Broken;
        }

        width = (int)w;
        height = (int)h;
        return PictureFormat.Png;
    }

    private static PictureFormat ReadJpeg(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        var i = 2;
        while (true)
        {
            if (i >= data.Length || data[i] != 0xFF)
            {
                return PictureFormat.Broken;
            }

            while (i < data.Length && data[i] == 0xFF)
            {
                i++;
            }

            if (i >= data.Length)
            {
                return PictureFormat.Broken;
            }

            var marker = data[i++];

            // Standalone markers carry no length: TEM, RST0..RST7, SOI.
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD8)
            {
                continue;
            }

            // A stuffed zero, end of image or start of scan before any frame header: nothing to size.
            if (marker is 0x00 or 0xD9 or 0xDA || i + 2 > data.Length)
            {
                return PictureFormat.Broken;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(data[i..]);
            if (length < 2 || i + length > data.Length)
            {
                return PictureFormat.Broken;
            }

            // SOF0..SOF15, except DHT (C4), JPG (C8) and DAC (CC), which share the range.
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (length < 8)
                {
                    return PictureFormat.Broken;
                }

                height = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 3)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                if (width == 0 || height == 0)
                {
                    width = 0;
                    height = 0;
                    return PictureFormat.Broken;
                }

                return PictureFormat.Jpeg;
            }

            i += length;
        }
    }
}
