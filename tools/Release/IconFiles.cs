using System.Buffers.Binary;
using System.Text;
using StbImageSharp;

namespace CreaseRush.ReleaseTool;

/// <summary>One square icon picture: its side in pixels and its PNG bytes.</summary>
internal sealed record IconPicture(int Size, byte[] Png);

/// <summary>
/// The icon containers the platforms want, written from PNG pictures and read back to check them: Windows' ICO (PNG
/// entries, which Windows takes from Vista on) and macOS's ICNS (PNG entries of the types that carry PNG).
/// </summary>
internal static class IconFiles
{
    /// <summary>The ICNS entry type for each side it carries as PNG.</summary>
    public static readonly IReadOnlyDictionary<int, string> IcnsTypes = new Dictionary<int, string>
    {
        [16] = "icp4",
        [32] = "icp5",
        [64] = "icp6",
        [128] = "ic07",
        [256] = "ic08",
        [512] = "ic09",
        [1024] = "ic10",
    };

    /// <summary>The sides an ICO holds (at most 256).</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>An ICO file of the pictures, in the order given.</summary>
    public static byte[] WriteIco(IReadOnlyList<IconPicture> pictures)
    {
        using var output = new MemoryStream();
        using var writer = new BinaryWriter(output);
        writer.Write((ushort)0);
        writer.Write((ushort)1);
        writer.Write((ushort)pictures.Count);
        var offset = 6 + (16 * pictures.Count);
        foreach (var picture in pictures)
        {
            if (picture.Size is < 1 or > 256)
            {
                throw new ArgumentException($"an ICO entry is 1 to 256 pixels, not {picture.Size}");
            }

            // A side of 256 is written as 0.
            writer.Write((byte)(picture.Size & 0xFF));
            writer.Write((byte)(picture.Size & 0xFF));
            writer.Write((byte)0);
            writer.Write((byte)0);
            writer.Write((ushort)1);
            writer.Write((ushort)32);
            writer.Write(picture.Png.Length);
            writer.Write(offset);
            offset += picture.Png.Length;
        }

        foreach (var picture in pictures)
        {
            writer.Write(picture.Png);
        }

        writer.Flush();
        return output.ToArray();
    }

    /// <summary>An ICNS file of the pictures; each side must be one ICNS carries as PNG.</summary>
    public static byte[] WriteIcns(IReadOnlyList<IconPicture> pictures)
    {
        var length = 8;
        foreach (var picture in pictures)
        {
            if (!IcnsTypes.ContainsKey(picture.Size))
            {
                throw new ArgumentException($"ICNS has no PNG entry of {picture.Size} pixels");
            }

            length += 8 + picture.Png.Length;
        }

        var file = new byte[length];
        Encoding.ASCII.GetBytes("icns", file.AsSpan(0, 4));
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), length);
        var at = 8;
        foreach (var picture in pictures)
        {
            Encoding.ASCII.GetBytes(IcnsTypes[picture.Size], file.AsSpan(at, 4));
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + picture.Png.Length);
            picture.Png.CopyTo(file, at + 8);
            at += 8 + picture.Png.Length;
        }

        return file;
    }

    /// <summary>The sides of a valid PNG icon picture; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static (int Width, int Height) ReadPng(ReadOnlySpan<byte> png, string what)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 33 || !png[..8].SequenceEqual(signature))
        {
            throw new InvalidDataException($"{what}: not a PNG");
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{what}: the PNG does not decode ({error.Message})");
        }

        if (image.Width != image.Height)
        {
            throw new InvalidDataException($"{what}: {image.Width}x{image.Height} is not square");
        }

        // A picture that is clear everywhere is no icon.
        var opaque = 0;
        for (var i = 3; i < image.Data.Length; i += 4)
        {
            opaque += image.Data[i] > 128 ? 1 : 0;
        }

        if (opaque < image.Width * image.Height / 4)
        {
            throw new InvalidDataException($"{what}: hardly anything is drawn ({opaque} of {image.Width * image.Height} pixels)");
        }

        return (image.Width, image.Height);
    }

    /// <summary>The sides an ICO file holds, each entry's PNG checked against its directory entry.</summary>
    public static List<int> ReadIco(ReadOnlySpan<byte> file, string what)
    {
        if (file.Length < 6 || BinaryPrimitives.ReadUInt16LittleEndian(file) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(file[2..]) != 1)
        {
            throw new InvalidDataException($"{what}: not an ICO file");
        }

        var count = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (count == 0 || file.Length < 6 + (16 * count))
        {
            throw new InvalidDataException($"{what}: {count} entries do not fit the file");
        }

        var sizes = new List<int>(count);
        for (var i = 0; i < count; i++)
        {
            var entry = file.Slice(6 + (16 * i), 16);
            var side = entry[0] == 0 ? 256 : entry[0];
            var height = entry[1] == 0 ? 256 : entry[1];
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            if (length <= 0 || offset < 6 + (16 * count) || (long)offset + length > file.Length)
            {
                throw new InvalidDataException($"{what}: entry {i} lies outside the file");
            }

            var (w, h) = ReadPng(file.Slice(offset, length), $"{what} entry {i}");
            if (w != side || h != height)
            {
                throw new InvalidDataException($"{what}: entry {i} says {side}x{height} but holds {w}x{h}");
            }

            sizes.Add(side);
        }

        return sizes;
    }

    /// <summary>The sides an ICNS file holds as PNG, its lengths checked end to end.</summary>
    public static List<int> ReadIcns(ReadOnlySpan<byte> file, string what)
    {
        if (file.Length < 8 || Encoding.ASCII.GetString(file[..4]) != "icns" || BinaryPrimitives.ReadInt32BigEndian(file[4..]) != file.Length)
        {
            throw new InvalidDataException($"{what}: not an ICNS file, or its length is wrong");
        }

        var sizes = new List<int>();
        var at = 8;
        while (at < file.Length)
        {
            if (at + 8 > file.Length)
            {
                throw new InvalidDataException($"{what}: a cut entry at byte {at}");
            }

            var type = Encoding.ASCII.GetString(file.Slice(at, 4));
            var length = BinaryPrimitives.ReadInt32BigEndian(file[(at + 4)..]);
            if (length < 8 || at + length > file.Length)
            {
                throw new InvalidDataException($"{what}: entry '{type}' lies outside the file");
            }

            var side = IcnsTypes.FirstOrDefault(pair => pair.Value == type).Key;
            if (side > 0)
            {
                var (w, _) = ReadPng(file.Slice(at + 8, length - 8), $"{what} '{type}'");
                if (w != side)
                {
                    throw new InvalidDataException($"{what}: '{type}' is {side} pixels but holds {w}");
                }

                sizes.Add(side);
            }

            at += length;
        }

        if (sizes.Count == 0)
        {
            throw new InvalidDataException($"{what}: no picture in it");
        }

        return sizes;
    }
}
