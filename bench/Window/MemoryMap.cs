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
    private const long ArenaAlignment = 64L << 20;

    public static readonly string[] Kinds = ["JIT code", "C heap", "other anonymous", ".NET files", "GL and X files", "other files"];

    /// <summary>KiB by kind (indexed as <see cref="Kinds"/>), or null where there is no /proc.</summary>
    public static long[]? Take()
    {
        if (!File.Exists("/proc/self/smaps"))
        {
            return null;
        }

        var kib = new long[Kinds.Length];
        var kind = 0;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (IsMappingLine(line, out var start, out var name))
            {
                kind = KindOf(start, name);
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                kib[kind] += long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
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

    // "7f0c2a000000-7f0c2e000000 rw-p 00000000 00:00 0      [name]"; the lines that follow a mapping's are "Key: value".
    private static bool IsMappingLine(string line, out long start, out string name)
    {
        start = 0;
        name = "";
        var dash = line.IndexOf('-');
        if (dash <= 0 || !long.TryParse(line.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out start))
        {
            return false;
        }

        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        name = fields.Length == 6 ? fields[5].Trim() : "";
        return true;
    }

    private static int KindOf(long start, string name) => name switch
    {
        _ when name.StartsWith("/memfd:doublemapper", StringComparison.Ordinal) => 0,
        "[heap]" => 1,
        "" when start % ArenaAlignment == 0 => 1,
        "" or "[stack]" or "[anon]" => 2,
        _ when name.EndsWith(".dll", StringComparison.Ordinal) || name.Contains("/dotnet/", StringComparison.Ordinal) => 3,
        _ when name.Contains("/dri/", StringComparison.Ordinal) || name.Contains("libLLVM", StringComparison.Ordinal) || name.Contains("libgallium", StringComparison.Ordinal)
            || name.Contains("/libGL", StringComparison.Ordinal) || name.Contains("/libX", StringComparison.Ordinal) || name.Contains("/libxcb", StringComparison.Ordinal)
            || name.Contains("/libdrm", StringComparison.Ordinal) => 4,
        _ => 5,
    };
}
