using System.Buffers.Text;
using System.Globalization;

namespace CreaseRush.WindowBench;

/// <summary>
/// Resident memory of this process by kind of mapping, from /proc/self/smaps: the JIT's code (the runtime maps it
/// through a memfd named "doublemapper"), the C allocator's heap (the brk heap and glibc's per-thread arenas, which
/// are anonymous mappings aligned to 64 MiB), other anonymous memory (the managed heap, the runtime's own heaps,
/// stacks), the .NET runtime and libraries, the GL driver and X libraries, and other files. Also the resident memory
/// of the process's children (the league service when the game starts it as a program of its own).
/// </summary>
internal static class MemoryMap
{
    private const ulong ArenaAlignment = 64UL << 20;

    public static readonly string[] Kinds = ["JIT code", "C heap", "other anonymous", ".NET files", "GL and X files", "other files"];

    private static byte[] buffer = new byte[1 << 20];

    /// <summary>KiB by kind (indexed as <see cref="Kinds"/>), or null where there is no /proc.</summary>
    /// <remarks>Parsed from bytes in a buffer kept between calls: the file has tens of thousands of lines, and strings
    /// for them every sample would be garbage enough to move the collector's own figures in the soak.</remarks>
    public static long[]? Take()
    {
        if (!File.Exists("/proc/self/smaps"))
        {
            return null;
        }

        var length = 0;
        using (var file = new FileStream("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0))
        {
            int read;
            while ((read = file.Read(buffer, length, buffer.Length - length)) > 0)
            {
                length += read;
                if (length == buffer.Length)
                {
                    Array.Resize(ref buffer, buffer.Length * 2);
                }
            }
        }

        var kib = new long[Kinds.Length];
        var kind = 0;
        ReadOnlySpan<byte> rest = buffer.AsSpan(0, length);
        while (!rest.IsEmpty)
        {
            var end = rest.IndexOf((byte)'\n');
            var line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? [] : rest[(end + 1)..];
            if (line.StartsWith("Rss:"u8))
            {
                Utf8Parser.TryParse(line[4..].TrimStart((byte)' '), out long value, out _);
                kib[kind] += value;
            }
            else if (line.Length > 0 && char.IsAsciiHexDigitLower((char)line[0]) && Utf8Parser.TryParse(line, out ulong start, out _, 'x'))
            {
                kind = KindOf(start, NameOf(line));
            }
        }

        return kib;
    }

    /// <summary>The resident MiB of this process's children, summed; 0 when it has none.</summary>
    public static double ChildrenMiB()
    {
        var total = 0.0;
        foreach (var task in Directory.Exists("/proc/self/task") ? Directory.EnumerateDirectories("/proc/self/task") : [])
        {
            var children = Path.Combine(task, "children");
            var pids = File.Exists(children) ? File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
            foreach (var pid in pids)
            {
                try
                {
                    var rss = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
                    total += rss is null ? 0 : double.Parse(rss[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
                }
                catch (IOException)
                {
                    // The child ended between the listing and the read.
                }
            }
        }

        return total;
    }

    // "7f0c2a000000-7f0c2e000000 rw-p 00000000 00:00 0      [name]": the name follows five fields, and may be empty.
    private static ReadOnlySpan<byte> NameOf(ReadOnlySpan<byte> line)
    {
        for (var field = 0; field < 5; field++)
        {
            line = line.TrimStart((byte)' ');
            var space = line.IndexOf((byte)' ');
            line = space < 0 ? [] : line[space..];
        }

        return line.Trim((byte)' ');
    }

    private static int KindOf(ulong start, ReadOnlySpan<byte> name) =>
        name.StartsWith("/memfd:doublemapper"u8) ? 0
        : name.SequenceEqual("[heap]"u8) || (name.IsEmpty && start % ArenaAlignment == 0) ? 1
        : name.IsEmpty || name.SequenceEqual("[stack]"u8) || name.StartsWith("[anon"u8) ? 2
        : name.EndsWith(".dll"u8) || name.IndexOf("/dotnet/"u8) >= 0 ? 3
        : name.IndexOf("/dri/"u8) >= 0 || name.IndexOf("libLLVM"u8) >= 0 || name.IndexOf("libgallium"u8) >= 0 || name.IndexOf("/libGL"u8) >= 0
            || name.IndexOf("/libX"u8) >= 0 || name.IndexOf("/libxcb"u8) >= 0 || name.IndexOf("/libdrm"u8) >= 0 ? 4
        : 5;
}
