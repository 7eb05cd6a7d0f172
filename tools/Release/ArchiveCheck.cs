/*
 * Decides whether a packed release is fit to ship by unpacking it into memory and comparing its
 * contents with a fixed list for the platform. Read turns a zip or a gzipped tar into ArchiveFile
 * records with the top folder cut off, and Problems and Listing both work on such a list. Problems
 * gathers findings as text instead of stopping at the first, so one run can report several. It
 * leaves header reading to Binaries and picture reading to IconFiles, and turns an
 * InvalidDataException from a check into one more finding. Read itself throws, since an archive
 * with links or without a single top folder yields no usable paths.
 */
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using System.Xml.Linq;

namespace CreaseRush.ReleaseTool;

/// <summary>One file in a release archive: its path below the archive's top folder, its Unix mode and its bytes.</summary>
internal sealed record ArchiveFile(string Path, UnixFileMode Mode, byte[] Data);

/// <summary>What a release archive for one platform must hold, and the check of an archive against it.</summary>
internal static class ArchiveCheck
{
    /// <summary>The platforms a release is built for.</summary>
    public static readonly string[] Platforms = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];

    /// <summary>The macOS application bundle's folder.</summary>
    public const string AppBundle = "Crease Rush.app";

    /// <summary>
    /// The owner's execute bit alone is tested, so modes 755 and 700 both pass while 644 does not.
    /// </summary>
    private const UnixFileMode Executable = UnixFileMode.UserExecute;

    /// <summary>
    /// Compared with the start of a file's name. The closing dot keeps the match to this one name:
    /// CreaseRush.Tour.dll matches, CreaseRush.Tournament.dll would not.
    /// </summary>
    private const string TourAssembly = "CreaseRush.Tour.";

    /// <summary>The archive's files below its one top folder; throws <see cref="InvalidDataException"/> when it has not exactly one.</summary>
    public static List<ArchiveFile> Read(string archive)
    {
        var files = new List<ArchiveFile>();
        // The name's ending alone picks the format, and the comparison is case-sensitive; whatever
        // does not end in .zip is read as a gzipped tar.
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var entry in zip.Entries)
            {
                // Zip marks a folder by a trailing slash. Folders carry no bytes to check, so they
                // are left out of the list.
                if (entry.FullName.EndsWith('/'))
                {
                    continue;
                }

                using var stream = entry.Open();
                // The Unix mode sits in the upper 16 bits of a zip entry's external attributes,
                // with the file type in its top four bits. The mask drops the type and any sign
                // bits the shift brings in: 0x81ED becomes 0x1ED, octal 755. An entry whose upper
                // bits are zero gets mode 0 and would fail a check for the execute bit.
                files.Add(new ArchiveFile(entry.FullName, (UnixFileMode)((entry.ExternalAttributes >> 16) & 0xFFF), ReadAll(stream)));
            }
        }
        else
        {
            using var gzip = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
            using var tar = new TarReader(gzip);
            // The entries come from a forward-only decompressed stream, so each one's bytes are
            // copied out before the next is asked for. Folders match neither branch below and are
            // passed over.
            while (tar.GetNextEntry() is { } entry)
            {
                if (entry.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile)
                {
                    // An entry without a data stream is an empty file, and is kept with no bytes
                    // so that its path still counts as present.
                    files.Add(new ArchiveFile(entry.Name, entry.Mode, entry.DataStream is { } data ? ReadAll(data) : []));
                }
                else if (entry.EntryType is TarEntryType.SymbolicLink or TarEntryType.HardLink)
                {
                    throw new InvalidDataException($"{entry.Name}: a link; a release holds plain files only");
                }
            }
        }

        var tops = files.Select(f => f.Path.Split('/')[0]).Distinct().ToList();
        // A lone file at the root would make its own name the only top, so the slash is tested as
        // well as the count. An archive with no files has no tops and is refused here too.
        if (tops.Count != 1 || files.Any(f => !f.Path.Contains('/')))
        {
            throw new InvalidDataException($"{archive}: everything must lie in one top folder (found {string.Join(", ", tops)})");
        }

        // The cut takes the folder's name and its slash: with the top "game", "game/README.txt"
        // becomes "README.txt".
        return files.Select(f => f with { Path = f.Path[(tops[0].Length + 1)..] }).ToList();
    }

    /// <summary>What is wrong with an archive's files for <paramref name="platform"/>; empty when nothing is.</summary>
    public static List<string> Problems(IReadOnlyList<ArchiveFile> files, string platform)
    {
        var problems = new List<string>();
        var byPath = new Dictionary<string, ArchiveFile>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            // Paths are matched by exact case, and when a path occurs twice the later file
            // replaces the earlier one in the lookups. The loop over all files at the end still
            // sees both.
            byPath[file.Path] = file;
        }

        // Records the absence itself, so callers need only handle null; those who want nothing but
        // presence ignore the result.
        ArchiveFile? Need(string path)
        {
            if (byPath.TryGetValue(path, out var file))
            {
                return file;
            }

            problems.Add($"{path} is missing");
            return null;
        }

        // Runs a check only on a file that is there. An InvalidDataException ends that one check
        // and its message joins the list; other exceptions pass through to the caller.
        void Try(string path, Action<ArchiveFile> check)
        {
            if (Need(path) is { } file)
            {
                try
                {
                    check(file);
                }
                catch (InvalidDataException error)
                {
                    problems.Add(error.Message);
                }
            }
        }

        // The three tests are independent, so one file can earn several findings. The signature
        // test goes by the kind found in the bytes, not the kind asked for.
        void Binary(string path, NativeKind kind, bool executable)
        {
            Try(path, file =>
            {
                var found = Binaries.KindOf(file.Data);
                if (found != kind)
                {
                    problems.Add($"{path} is {found}, not {kind}");
                }

                // Apple silicon runs no unsigned code; Intel Macs do (Raylib's Intel build comes unsigned).
                if (found == NativeKind.MachOArm64 && !Binaries.IsMachOSigned(file.Data))
                {
                    problems.Add($"{path} carries no code signature");
                }

                if (executable && (file.Mode & Executable) == 0)
                {
                    problems.Add($"{path} is not marked executable (mode {Convert.ToString((int)file.Mode, 8)})");
                }
            });
        }

        // The reader returns the sides it found, and only missing ones are reported; extra sizes
        // are accepted. If 16 and 32 are found where 16, 32 and 48 are wanted, the finding names
        // 48.
        void Icon(string path, Func<byte[], string, List<int>> read, int[] sides)
        {
            Try(path, file =>
            {
                var found = read(file.Data, path);
                var absent = sides.Except(found).ToList();
                if (absent.Count > 0)
                {
                    problems.Add($"{path} lacks the sizes {string.Join(", ", absent)}");
                }
            });
        }

        Need("README.txt");
        Need("LICENSE.txt");
        // Prefix of the folder that holds the launcher and the .NET files, ending in a slash
        // unless it is empty. Each supported platform must set it, because the shared checks after
        // the switch build their paths from it.
        string folder;
        switch (platform)
        {
            case "linux-x64":
                folder = "";
                Binary("CreaseRush", NativeKind.ElfX64, executable: true);
                Binary("CreaseRush.DataServer", NativeKind.ElfX64, executable: true);
                Binary("libraylib.so", NativeKind.ElfX64, executable: false);
                Icon("crease-rush.png", (data, what) => [IconFiles.ReadPng(data, what).Width], [256]);
                Try("crease-rush.desktop", file => CheckDesktopEntry(System.Text.Encoding.UTF8.GetString(file.Data), problems));
                break;
            case "win-x64":
                folder = "";
                // Windows does not start programs by a Unix mode, so the execute bit is not asked
                // for on this platform.
                Binary("CreaseRush.exe", NativeKind.PeX64, executable: false);
                Binary("CreaseRush.DataServer.exe", NativeKind.PeX64, executable: false);
                Binary("raylib.dll", NativeKind.PeX64, executable: false);
                Icon("CreaseRush.exe", (data, what) => Binaries.ExecutableIconSizes(data, what), [16, 32, 48, 256]);
                break;
            case "osx-x64" or "osx-arm64":
                folder = AppBundle + "/Contents/MacOS/";
                var kind = platform == "osx-x64" ? NativeKind.MachOX64 : NativeKind.MachOArm64;
                Binary(folder + "CreaseRush", kind, executable: true);
                Binary(folder + "CreaseRush.DataServer", kind, executable: true);
                Binary(folder + "libraylib.dylib", kind, executable: false);
                Icon(AppBundle + "/Contents/Resources/CreaseRush.icns", (data, what) => IconFiles.ReadIcns(data, what), [16, 32, 128, 256, 512, 1024]);
                // The property list names other files in the bundle, so its check gets the whole
                // path lookup as well as its own bytes.
                Try(AppBundle + "/Contents/Info.plist", file => CheckInfoPlist(file.Data, byPath, problems));
                break;
            default:
                problems.Add($"no release is made for '{platform}'");
                // Without a known platform there is no folder to look in, so the shared checks are
                // skipped; missing text files noted above are still returned.
                return problems;
        }

        // The game, the league service beside it, and their runtime, whole: nothing is fetched on the player's machine.
        foreach (var name in new[] { "CreaseRush.dll", "CreaseRush.DataServer.dll", "CreaseRush.runtimeconfig.json", "CreaseRush.DataServer.runtimeconfig.json", "System.Private.CoreLib.dll", "Microsoft.AspNetCore.dll", "Raylib-cs.dll" })
        {
            Need(folder + name);
        }

        // The game's own code is precompiled for the platform, so a start compiles little on the spot.
        foreach (var name in new[] { "CreaseRush.dll", "CreaseRush.Game.dll", "CreaseRush.Engine.dll", "CreaseRush.DataServer.dll" })
        {
            if (byPath.TryGetValue(folder + name, out var assembly) && !Binaries.IsPrecompiled(assembly.Data))
            {
                problems.Add($"{name} is not precompiled (ReadyToRun)");
            }
        }

        // A self-contained build lists its runtime under includedFrameworks, where a build relying
        // on an installed runtime does not. The word is searched for as plain text, without
        // parsing the JSON.
        if (byPath.TryGetValue(folder + "CreaseRush.runtimeconfig.json", out var config) && !System.Text.Encoding.UTF8.GetString(config.Data).Contains("includedFrameworks", StringComparison.Ordinal))
        {
            problems.Add("CreaseRush.runtimeconfig.json names no included runtime: the build is not self-contained");
        }

        foreach (var file in files)
        {
            if (file.Path.EndsWith(".pdb", StringComparison.Ordinal))
            {
                problems.Add($"{file.Path}: debugging symbols are not shipped");
            }

            // The tools that drive the game (the screen tour) live beside it in the repository, never in a player's download.
            if (Path.GetFileName(file.Path).StartsWith(TourAssembly, StringComparison.Ordinal))
            {
                problems.Add($"{file.Path}: the screen tour is a tool, not shipped");
            }
        }

        return problems;
    }

    /// <summary>A listing of the files: each path with its size, and the total.</summary>
    public static string Listing(IReadOnlyList<ArchiveFile> files)
    {
        // Ordinal sorting keeps the order the same under every culture. Sizes are padded to ten
        // characters and modes are shown in octal, as in 755.
        var lines = files.OrderBy(f => f.Path, StringComparer.Ordinal)
            .Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Data.Length,10}  {Convert.ToString((int)f.Mode, 8),4}  {f.Path}"));
        // Lengths are widened to long before summing, because Sum over int throws once the total
        // passes 2,147,483,647.
        return string.Join('\n', lines) + string.Create(CultureInfo.InvariantCulture, $"\n{files.Sum(f => (long)f.Data.Length),10}  in {files.Count} files\n");
    }

    private static void CheckDesktopEntry(string entry, List<string> problems)
    {
        var lines = entry.Split('\n');
        // Trimming lets the header match when the line ends in a carriage return.
        if (lines.FirstOrDefault()?.Trim() != "[Desktop Entry]")
        {
            problems.Add("crease-rush.desktop does not begin with [Desktop Entry]");
        }

        // Each key is a prefix that some line must start with, so "Exec=" accepts any command
        // while "Type=Application" fixes the value too.
        foreach (var key in new[] { "Type=Application", "Name=Crease Rush", "Exec=", "Icon=" })
        {
            if (!lines.Any(l => l.StartsWith(key, StringComparison.Ordinal)))
            {
                problems.Add($"crease-rush.desktop has no line {key}");
            }
        }
    }

    private static void CheckInfoPlist(byte[] data, Dictionary<string, ArchiveFile> byPath, List<string> problems)
    {
        XDocument plist;
        try
        {
            plist = XDocument.Parse(System.Text.Encoding.UTF8.GetString(data));
        }
        catch (System.Xml.XmlException error)
        {
            problems.Add($"Info.plist is not well-formed XML ({error.Message})");
            // Nothing can be looked up in text that does not parse, so the one finding stands in
            // for those about single keys.
            return;
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var dict = plist.Root?.Element("dict");
        // A missing root or dict gives an empty list, and the key checks below then report each
        // absence without a special case.
        var items = dict?.Elements().ToList() ?? [];
        // A property list stores a key and its value as neighbouring elements. The bound leaves
        // room for the value, so a key at the very end is ignored; a repeated key keeps its last
        // value.
        for (var i = 0; i + 1 < items.Count; i++)
        {
            if (items[i].Name == "key")
            {
                values[items[i].Value] = items[i + 1].Value;
            }
        }

        foreach (var key in new[] { "CFBundleIdentifier", "CFBundleName", "CFBundleShortVersionString", "CFBundlePackageType" })
        {
            if (!values.ContainsKey(key))
            {
                problems.Add($"Info.plist has no {key}");
            }
        }

        // The value is a bare file name: "CreaseRush" must lead to Contents/MacOS/CreaseRush in
        // the archive. A missing key and a name that leads nowhere give the same finding.
        if (!values.TryGetValue("CFBundleExecutable", out var executable) || !byPath.ContainsKey(AppBundle + "/Contents/MacOS/" + executable))
        {
            problems.Add("Info.plist's CFBundleExecutable does not name the launcher in Contents/MacOS");
        }

        // The extension is optional in this value, so "CreaseRush" and "CreaseRush.icns" both lead
        // to Contents/Resources/CreaseRush.icns.
        if (!values.TryGetValue("CFBundleIconFile", out var icon) || !byPath.ContainsKey(AppBundle + "/Contents/Resources/" + (icon.EndsWith(".icns", StringComparison.Ordinal) ? icon : icon + ".icns")))
        {
            problems.Add("Info.plist's CFBundleIconFile does not name the icon in Contents/Resources");
        }
    }

    /// <summary>
    /// Copies from the stream's current position to its end, so the bytes stay usable after the
    /// archive is closed.
    /// </summary>
    private static byte[] ReadAll(Stream stream)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
