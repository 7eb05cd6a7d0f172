/*
 * Reads just enough of the ELF, Mach-O and PE layouts to tell what a file is built for, whether it
 * is signed or precompiled, and which icon sizes a Windows executable holds. Everything works on
 * bytes in memory and nothing is loaded or run. PeHeader is the common entry to Windows files,
 * used by KindOf and by Resources. For icons, Resources flattens the resource tree, with Entries
 * reading one directory at a time, and ExecutableIconSizes then joins the icon group to its
 * pictures by id. Classification answers Unknown or false for unsuitable formats, while the icon
 * path throws InvalidDataException when required data is absent.
 */
using System.Buffers.Binary;
using System.Reflection.PortableExecutable;

namespace CreaseRush.ReleaseTool;

/// <summary>What a native binary is built for, read from its header.</summary>
internal enum NativeKind
{
    /// <summary>
    /// Also the answer for a known format with an unlisted machine, such as an ELF file for ARM.
    /// </summary>
    Unknown,
    ElfX64,
    PeX64,
    PeX86,
    MachOX64,
    MachOArm64,
}

/// <summary>Reads native binaries' headers: which platform a library is for, and the icons inside a Windows executable.</summary>
internal static class Binaries
{
    /// <summary>
    /// Windows numbers its resource types: 3 is a single icon picture, 14 a group that lists
    /// pictures by id.
    /// </summary>
    private const ushort RtIcon = 3;
    private const ushort RtGroupIcon = 14;

    /// <summary>The kind of native binary the bytes begin, from its header.</summary>
    public static NativeKind KindOf(ReadOnlySpan<byte> file)
    {
        // Twenty bytes reach just past the two-byte machine field at offset 18, so the reads below
        // stay inside the file.
        if (file.Length >= 20 && file[0] == 0x7F && file[1] == (byte)'E' && file[2] == (byte)'L' && file[3] == (byte)'F')
        {
            // 64-bit, little-endian, machine x86-64.
            return file[4] == 2 && file[5] == 1 && BinaryPrimitives.ReadUInt16LittleEndian(file[18..]) == 0x3E ? NativeKind.ElfX64 : NativeKind.Unknown;
        }

        // This is the magic of a thin 64-bit Mach-O file read as little-endian. A universal binary
        // starts with another magic and ends up Unknown.
        if (file.Length >= 8 && BinaryPrimitives.ReadUInt32LittleEndian(file) == 0xFEEDFACF)
        {
            return BinaryPrimitives.ReadUInt32LittleEndian(file[4..]) switch
            {
                0x01000007 => NativeKind.MachOX64,
                0x0100000C => NativeKind.MachOArm64,
                _ => NativeKind.Unknown,
            };
        }

        if (PeHeader(file) is { } pe)
        {
            // The machine field follows the four-byte PE signature, and PeHeader has already made
            // sure that those bytes exist.
            return BinaryPrimitives.ReadUInt16LittleEndian(file[(pe + 4)..]) switch
            {
                0x8664 => NativeKind.PeX64,
                0x014C => NativeKind.PeX86,
                _ => NativeKind.Unknown,
            };
        }

        return NativeKind.Unknown;
    }

    /// <summary>
    /// The sides of the icon a Windows executable carries in its resources (its first icon group), each picture read
    /// and checked; throws <see cref="InvalidDataException"/> when there is none or it is damaged.
    /// </summary>
    public static List<int> ExecutableIconSizes(ReadOnlySpan<byte> file, string what)
    {
        var resources = Resources(file, what);
        var groups = resources.Where(r => r.Type == RtGroupIcon).ToList();
        if (groups.Count == 0)
        {
            throw new InvalidDataException($"{what}: no icon in its resources");
        }

        // The first group in directory order is the one checked; later groups are ignored.
        var group = groups[0].Data;
        // The group starts with three 16-bit fields: reserved, type and count. Type 1 means icon.
        if (group.Length < 6 || BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(2)) != 1)
        {
            throw new InvalidDataException($"{what}: its icon group is damaged");
        }

        var count = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        // Each listed picture takes 14 bytes after the 6-byte header, so four pictures need at
        // least 62 bytes.
        if (count == 0 || group.Length < 6 + (14 * count))
        {
            throw new InvalidDataException($"{what}: its icon group lists {count} pictures in {group.Length} bytes");
        }

        var sizes = new List<int>(count);
        for (var i = 0; i < count; i++)
        {
            var entry = group.AsSpan(6 + (14 * i), 14);
            // A side is stored in one byte, which cannot hold 256, so zero stands for it.
            var side = entry[0] == 0 ? 256 : entry[0];
            // The last two bytes of the entry hold a resource id, where an .ico file would have a
            // file offset. The id links the group to the separate picture resource.
            var id = BinaryPrimitives.ReadUInt16LittleEndian(entry[12..]);
            var icon = resources.FirstOrDefault(r => r.Type == RtIcon && r.Id == id);
            if (icon is null)
            {
                throw new InvalidDataException($"{what}: icon picture {id} is listed but missing");
            }

            var (w, _) = IconFiles.ReadPng(icon.Data, $"{what} icon picture {id}");
            // The listed side is compared with the picture's own width, so a list that disagrees
            // with its pictures is refused.
            if (w != side)
            {
                throw new InvalidDataException($"{what}: icon picture {id} is listed as {side} pixels but holds {w}");
            }

            sizes.Add(side);
        }

        return sizes;
    }

    /// <summary>True for a 64-bit Mach-O binary that carries a code signature (an ad-hoc one will do).</summary>
    public static bool IsMachOSigned(ReadOnlySpan<byte> file)
    {
        // The number of the load command that points at a code signature. Finding that command
        // settles the answer; the signature's contents are not read.
        const uint codeSignature = 0x1D;
        if (file.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(file) != 0xFEEDFACF)
        {
            return false;
        }

        // Offset 16 holds the number of load commands, which begin right after the 32-byte header.
        // The loop also stops at the end of the file, whatever that number claims.
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        var at = 32;
        for (var i = 0; i < commands && at + 8 <= file.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(file[at..]) == codeSignature)
            {
                return true;
            }

            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            // A command's size includes its own 8-byte head, so a smaller value is damage, and
            // zero would leave the walk on the same spot. Sizes too large for int turn negative
            // and stop here as well.
            if (size < 8)
            {
                return false;
            }

            at += size;
        }

        return false;
    }

    /// <summary>True for a .NET assembly that carries ReadyToRun code.</summary>
    public static bool IsPrecompiled(byte[] assembly)
    {
        try
        {
            using var reader = new PEReader(new MemoryStream(assembly));
            // A native executable has no CorHeader and fails the pattern. In a managed one,
            // ReadyToRun code shows as a native header directory of non-zero size.
            return reader.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns the offset of the PE signature, or null when the file is not a Windows binary. A
    /// result promises that 24 bytes lie there: the signature and the 20-byte file header that
    /// callers read.
    /// </summary>
    private static int? PeHeader(ReadOnlySpan<byte> file)
    {
        if (file.Length < 0x40 || file[0] != (byte)'M' || file[1] != (byte)'Z')
        {
            return null;
        }

        // The old DOS header keeps the offset of the PE signature at 0x3C, which is why at least
        // 0x40 bytes are required above.
        var pe = BinaryPrimitives.ReadInt32LittleEndian(file[0x3C..]);
        return pe > 0 && pe + 24 <= file.Length && BinaryPrimitives.ReadUInt32LittleEndian(file[pe..]) == 0x00004550 ? pe : null;
    }

    private sealed record Resource(ushort Type, ushort Id, byte[] Data);

    // Every resource of the first language, by numeric type and id.
    private static List<Resource> Resources(ReadOnlySpan<byte> file, string what)
    {
        var pe = PeHeader(file) ?? throw new InvalidDataException($"{what}: not a Windows executable");
        var sections = BinaryPrimitives.ReadUInt16LittleEndian(file[(pe + 6)..]);
        var optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(file[(pe + 20)..]);
        var optional = pe + 24;
        var magic = BinaryPrimitives.ReadUInt16LittleEndian(file[optional..]);
        // The data directories start 112 bytes into a 64-bit optional header and 96 into a 32-bit
        // one. Each takes 8 bytes and resources are the third, hence the 16 added next. With pe at
        // 0x80 in a 64-bit file, optional is 0x98, directories 0x108, and the resource address is
        // read at 0x118.
        var directories = optional + (magic == 0x20B ? 112 : 96);
        var resourceRva = BinaryPrimitives.ReadUInt32LittleEndian(file[(directories + 16)..]);
        if (resourceRva == 0)
        {
            throw new InvalidDataException($"{what}: no resources");
        }

        var table = optional + optionalSize;
        var map = new List<(uint Rva, uint Size, uint Raw)>(sections);
        for (var s = 0; s < sections; s++)
        {
            var section = file.Slice(table + (40 * s), 40);
            // The larger of the size in memory and the size on disk is kept, so an address within
            // either one finds its section.
            map.Add((BinaryPrimitives.ReadUInt32LittleEndian(section[12..]), Math.Max(BinaryPrimitives.ReadUInt32LittleEndian(section[8..]), BinaryPrimitives.ReadUInt32LittleEndian(section[16..])), BinaryPrimitives.ReadUInt32LittleEndian(section[20..])));
        }

        // Turns an address in the loaded image into a position in the file. For a section at
        // 0x5000 stored from 0x3200, address 0x5010 gives 0x3210.
        int Offset(uint rva)
        {
            foreach (var (start, size, raw) in map)
            {
                if (rva >= start && rva < start + size)
                {
                    return checked((int)(raw + (rva - start)));
                }
            }

            throw new InvalidDataException($"{what}: address 0x{rva:X} lies in no section");
        }

        var root = Offset(resourceRva);
        var found = new List<Resource>();
        // The tree has three levels: type, id, language. Directory offsets count from the root of
        // the tree, so root goes into every call.
        foreach (var (type, typeDir) in Entries(file, root, root))
        {
            foreach (var (id, idDir) in Entries(file, root, typeDir))
            {
                var languages = Entries(file, root, idDir);
                if (languages.Count == 0)
                {
                    continue;
                }

                // A language entry points at a data record whose first field is an image address,
                // not an offset from the root. That is why it goes through Offset while the
                // directories do not.
                var leaf = languages[0].Offset;
                var dataRva = BinaryPrimitives.ReadUInt32LittleEndian(file[leaf..]);
                var size = BinaryPrimitives.ReadInt32LittleEndian(file[(leaf + 4)..]);
                var at = Offset(dataRva);
                if (size < 0 || at + size > file.Length)
                {
                    throw new InvalidDataException($"{what}: resource {type}/{id} lies outside the file");
                }

                // The bytes are copied because a span cannot be stored in a record that outlives
                // this call.
                found.Add(new Resource(type, id, file.Slice(at, size).ToArray()));
            }
        }

        return found;
    }

    // The numbered entries of one resource directory: each id with the file offset it points at.
    private static List<(ushort Id, int Offset)> Entries(ReadOnlySpan<byte> file, int root, int directory)
    {
        var named = BinaryPrimitives.ReadUInt16LittleEndian(file[(directory + 12)..]);
        var numbered = BinaryPrimitives.ReadUInt16LittleEndian(file[(directory + 14)..]);
        var entries = new List<(ushort, int)>(numbered);
        // Named entries come before the numbered ones, so both counts are walked to reach the
        // latter. With one named and two numbered, entries lie at 16, 24 and 32 bytes, and the
        // first is dropped.
        for (var i = 0; i < named + numbered; i++)
        {
            var entry = directory + 16 + (8 * i);
            var name = BinaryPrimitives.ReadUInt32LittleEndian(file[entry..]);
            var target = BinaryPrimitives.ReadUInt32LittleEndian(file[(entry + 4)..]);
            // A set top bit means the field points at a name string instead of holding a number.
            if ((name & 0x80000000) == 0)
            {
                // The top bit of the target only marks a subdirectory, so it is cleared before the
                // offset is added to the root.
                entries.Add(((ushort)name, root + (int)(target & 0x7FFFFFFF)));
            }
        }

        return entries;
    }
}
