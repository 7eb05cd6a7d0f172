/*
 * Builds PNG files in memory for tests, without an imaging library. Plain fills a pixel array and
 * passes it to Rgba; Rgba and Zeros each compress their rows and hand them to File, which writes
 * the signature and the IHDR, IDAT and IEND chunks. Chunk frames the data with a length and a CRC
 * taken from a table built once. Sizes are not checked against the data, which is what lets Zeros
 * produce files whose header and contents disagree.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace CreaseRush.Engine.Tests.Web;

/// <summary>Writes PNG files: small 8-bit RGBA ones with no filtering, and ones of any layout whose data is zeros.</summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// The array must hold at least width * height * 4 bytes, row by row from the top, or the write
    /// throws; extra bytes are ignored.
    /// </summary>
    public static byte[] Rgba(int width, int height, byte[] rgba)
    {
        var rows = new MemoryStream();
        using (var zlib = new ZLibStream(rows, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Each PNG row starts with a filter byte, 0 for none, so a 64-pixel row inflates
                // to 1 + 256 = 257 bytes.
                zlib.WriteByte(0);
                zlib.Write(rgba, y * width * 4, width * 4);
            }
        }

        return File(width, height, 8, 6, 0, rows.ToArray());
    }

    /// <summary>
    /// A picture whose header declares <paramref name="width"/> x <paramref name="height"/> with the given bit depth,
    /// colour type and interlace method, and whose image data is <paramref name="inflatedBytes"/> zero bytes
    /// however many the size allows: more of them make a decompression bomb.
    /// </summary>
    public static byte[] Zeros(int width, int height, byte bitDepth, byte colourType, byte interlace, long inflatedBytes)
    {
        var rows = new MemoryStream();
        var zeros = new byte[1 << 20];
        using (var zlib = new ZLibStream(rows, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Writing 1 MiB at a time keeps the uncompressed data out of memory. For 2.5 MiB the
            // writes are 1, 1 and 0.5 MiB, and left then drops below zero and ends the loop.
            for (var left = inflatedBytes; left > 0; left -= zeros.Length)
            {
                zlib.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
            }
        }

        return File(width, height, bitDepth, colourType, interlace, rows.ToArray());
    }

    private static byte[] File(int width, int height, byte bitDepth, byte colourType, byte interlace, byte[] idat)
    {
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only values PNG
        // defines.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = bitDepth;
        header[9] = colourType;
        header[12] = interlace;

        var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", idat);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>A picture of one colour.</summary>
    public static byte[] Plain(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = 30;
            rgba[i + 1] = 120;
            rgba[i + 2] = 200;
            rgba[i + 3] = 255;
        }

        return Rgba(width, height, rgba);
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(number, (uint)data.Length);
        file.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(data);
        // The CRC covers the type and the data but not the length. The first call's result is
        // carried into the second, as if both arrays were one, and the inversion comes only at the
        // end.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        file.Write(number);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // This is the bit-reversed CRC-32 polynomial, so bits leave from the low end. For
                // n = 128, seven shifts bring c to 1 and the eighth step makes the entry
                // 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
