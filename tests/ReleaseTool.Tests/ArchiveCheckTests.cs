/*
 * Makes up whole Linux and macOS releases as dictionaries from path to bytes and file mode, packs
 * them into a temporary archive, and checks what ArchiveCheck.Problems says of the files
 * ArchiveCheck.Read gives back. Common supplies what the platforms share, and Linux and Mac add
 * their own launchers, library and icon. A whole set must raise no problem; each fault case spoils
 * one entry of a fresh set and looks for the message that names it. The remaining tests cover an
 * archive with two top folders, the recognition of native binaries and a library without an icon.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;
using Xunit;

namespace CreaseRush.ReleaseTool.Tests;

public sealed class ArchiveCheckTests
{
    /// <summary>
    /// In octal this is 644, and Runnable adds the three execute bits to make 755.
    /// </summary>
    private const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Runnable = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    // The drawing library's native builds, as the build copies them from its package.
    private static byte[] Native(string platform, string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "runtimes", platform, "native", file));

    // The runtime's own core library is precompiled, so it stands in for each of the game's precompiled assemblies.
    private static readonly byte[] Precompiled = File.ReadAllBytes(typeof(object).Assembly.Location);

    /// <summary>
    /// The drawing library's bytes also serve as launcher and service, so only path and mode tell
    /// the three apart. Each call builds a new dictionary, which a fault case may change freely.
    /// </summary>
    private static Dictionary<string, (byte[] Data, UnixFileMode Mode)> Linux()
    {
        var elf = Native("linux-x64", "libraylib.so");
        var files = Common("");
        files["CreaseRush"] = (elf, Runnable);
        files["CreaseRush.DataServer"] = (elf, Runnable);
        files["libraylib.so"] = (elf, Plain);
        files["crease-rush.png"] = (IconFilesTests.SolidPng(256), Plain);
        files["crease-rush.desktop"] = (Encoding.UTF8.GetBytes("[Desktop Entry]\nType=Application\nName=Crease Rush\nExec=CreaseRush\nIcon=crease-rush\n"), Plain);
        return files;
    }

    private static Dictionary<string, (byte[] Data, UnixFileMode Mode)> Mac(string platform)
    {
        var macho = Native(platform, "libraylib.dylib");
        var folder = ArchiveCheck.AppBundle + "/Contents/";
        // Only the assemblies and runtime settings take this prefix; the readme and licence stay
        // at the top, beside the bundle.
        var files = Common(folder + "MacOS/");
        files[folder + "MacOS/CreaseRush"] = (macho, Runnable);
        files[folder + "MacOS/CreaseRush.DataServer"] = (macho, Runnable);
        files[folder + "MacOS/libraylib.dylib"] = (macho, Plain);
        files[folder + "Resources/CreaseRush.icns"] = (IconFiles.WriteIcns([.. new[] { 16, 32, 128, 256, 512, 1024 }.Select(s => new IconPicture(s, IconFilesTests.SolidPng(s)))]), Plain);
        files[folder + "Info.plist"] = (Encoding.UTF8.GetBytes(File.ReadAllText(Path.Combine(RepositoryRoot(), "release", "Info.plist")).Replace("@VERSION@", "1.0.0").Replace("@FULL_VERSION@", "1.0.0")), Plain);
        return files;
    }

    /// <summary>
    /// The folder is put straight in front of each name, so it must be empty or end in a slash.
    /// </summary>
    private static Dictionary<string, (byte[] Data, UnixFileMode Mode)> Common(string folder)
    {
        // A list of includedFrameworks marks a self-contained program; the framework-dependent
        // case swaps it for a single framework entry.
        var config = Encoding.UTF8.GetBytes("{\"runtimeOptions\":{\"includedFrameworks\":[{\"name\":\"Microsoft.NETCore.App\",\"version\":\"10.0.12\"}]}}");
        var files = new Dictionary<string, (byte[], UnixFileMode)>(StringComparer.Ordinal)
        {
            ["README.txt"] = ("Crease Rush"u8.ToArray(), Plain),
            ["LICENSE.txt"] = ("Licence"u8.ToArray(), Plain),
        };
        foreach (var name in new[] { "CreaseRush.dll", "CreaseRush.Game.dll", "CreaseRush.Engine.dll", "CreaseRush.DataServer.dll", "System.Private.CoreLib.dll", "Microsoft.AspNetCore.dll", "Raylib-cs.dll" })
        {
            // All these entries share one array, so a fault case must replace an entry and not
            // write into its bytes.
            files[folder + name] = (Precompiled, Plain);
        }

        files[folder + "CreaseRush.runtimeconfig.json"] = (config, Plain);
        files[folder + "CreaseRush.DataServer.runtimeconfig.json"] = (config, Plain);
        return files;
    }

    /// <summary>
    /// Climbs from the test's output folder to the first folder that holds the solution file. Above
    /// the file system's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "CreaseRush.sln")))
        {
            folder = folder.Parent;
        }

        return folder?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }

    // Packs the files as release/build.sh does (one top folder, a gzipped tar) and reads them back as the check does.
    private static List<ArchiveFile> PackAndRead(Dictionary<string, (byte[] Data, UnixFileMode Mode)> files)
    {
        // The random name keeps tests that run at the same time off each other's archive.
        var archive = Path.Combine(Path.GetTempPath(), $"release-test-{Guid.NewGuid():N}.tar.gz");
        try
        {
            // The tar writer is disposed before the gzip stream, so the tar's closing blocks still
            // get compressed. Both must be closed before Read opens the file, or it would find a
            // cut archive.
            using (var gzip = new GZipStream(File.Create(archive), CompressionLevel.Fastest))
            using (var tar = new TarWriter(gzip, TarEntryFormat.Pax))
            {
                foreach (var (path, (data, mode)) in files)
                {
                    // The mode travels in the tar entry, which is how a launcher without its
                    // execute bits reaches the check.
                    tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, "CreaseRush-1.0.0/" + path) { Mode = mode, DataStream = new MemoryStream(data) });
                }
            }

            return ArchiveCheck.Read(archive);
        }
        finally
        {
            File.Delete(archive);
        }
    }

    [Fact]
    public void Whole_linux_and_macos_archives_pass()
    {
        Assert.Empty(ArchiveCheck.Problems(PackAndRead(Linux()), "linux-x64"));
        Assert.Empty(ArchiveCheck.Problems(PackAndRead(Mac("osx-arm64")), "osx-arm64"));

        // Raylib's Intel build comes unsigned, which an Intel Mac runs.
        Assert.Empty(ArchiveCheck.Problems(PackAndRead(Mac("osx-x64")), "osx-x64"));
    }

    /// <summary>
    /// Each row holds the platform, the fault's name and a part of the expected message. The name
    /// must match a case label in the test below; with no match the set stays whole and the test
    /// fails for want of a problem.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "linux-x64", "launcher not executable", "CreaseRush is not marked executable" },
        { "linux-x64", "service missing", "CreaseRush.DataServer is missing" },
        { "linux-x64", "Windows library", "libraylib.so is PeX64, not ElfX64" },
        { "linux-x64", "symbols shipped", "CreaseRush.pdb: debugging symbols are not shipped" },
        { "linux-x64", "tour shipped", "CreaseRush.Tour.dll: the screen tour is a tool, not shipped" },
        { "linux-x64", "not precompiled", "CreaseRush.dll is not precompiled (ReadyToRun)" },
        { "linux-x64", "framework-dependent", "not self-contained" },
        { "linux-x64", "icon clear", "hardly anything is drawn" },
        { "osx-arm64", "Intel library", "libraylib.dylib is MachOX64, not MachOArm64" },
        { "osx-arm64", "plist names no launcher", "CFBundleExecutable does not name the launcher" },
        { "osx-arm64", "icns without 1024", "lacks the sizes 1024" },
        { "osx-arm64", "launcher unsigned", "CreaseRush carries no code signature" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_an_archive_is_named(string platform, string fault, string expected)
    {
        var files = platform == "linux-x64" ? Linux() : Mac(platform);
        var mac = ArchiveCheck.AppBundle + "/Contents/";
        switch (fault)
        {
            case "launcher not executable":
                // Keeps the bytes and changes the mode alone.
                files["CreaseRush"] = (files["CreaseRush"].Data, Plain);
                break;
            case "service missing":
                files.Remove("CreaseRush.DataServer");
                break;
            case "Windows library":
                // The Linux name stays, so the wrong kind can only be told from the content.
                files["libraylib.so"] = (Native("win-x64", "raylib.dll"), Plain);
                break;
            case "symbols shipped":
                // Three bytes are no real symbols; the file has to be caught by its name.
                files["CreaseRush.pdb"] = ([1, 2, 3], Plain);
                break;
            case "tour shipped":
                files["CreaseRush.Tour.dll"] = (Precompiled, Plain);
                break;
            case "not precompiled":
                // The release tool's own assembly serves as one that holds no precompiled code.
                files["CreaseRush.dll"] = (File.ReadAllBytes(typeof(ArchiveCheck).Assembly.Location), Plain);
                break;
            case "framework-dependent":
                files["CreaseRush.runtimeconfig.json"] = ("{\"runtimeOptions\":{\"framework\":{\"name\":\"Microsoft.NETCore.App\"}}}"u8.ToArray(), Plain);
                break;
            case "icon clear":
                // The size is still right, so only the alpha of the pixels can give this icon
                // away.
                files["crease-rush.png"] = (IconFilesTests.SolidPng(256, alpha: 0), Plain);
                break;
            case "Intel library":
                files[mac + "MacOS/libraylib.dylib"] = (Native("osx-x64", "libraylib.dylib"), Plain);
                break;
            case "plist names no launcher":
                files[mac + "Info.plist"] = (Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(files[mac + "Info.plist"].Data).Replace("<string>CreaseRush</string>", "<string>Other</string>")), Plain);
                break;
            case "launcher unsigned":
                // Unsigned works on a copy, so libraylib.dylib, which shares these bytes, keeps
                // its signature and the launcher alone is at fault.
                files[mac + "MacOS/CreaseRush"] = (Unsigned(files[mac + "MacOS/CreaseRush"].Data), Runnable);
                break;
            case "icns without 1024":
                files[mac + "Resources/CreaseRush.icns"] = (IconFiles.WriteIcns([.. new[] { 16, 32, 128, 256, 512 }.Select(s => new IconPicture(s, IconFilesTests.SolidPng(s)))]), Plain);
                break;
        }

        var problems = ArchiveCheck.Problems(PackAndRead(files), platform);
        // Looks for the expected message among all the problems, since one change may raise more
        // than one.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    // The same Mach-O with its code signature's load command renamed to one that means nothing.
    private static byte[] Unsigned(byte[] macho)
    {
        var copy = (byte[])macho.Clone();
        // A 64-bit Mach-O header is 32 bytes long, with the number of load commands at offset 16;
        // the commands follow right after it.
        var commands = BitConverter.ToUInt32(copy, 16);
        var at = 32;
        for (var i = 0; i < commands; i++)
        {
            if (BitConverter.ToUInt32(copy, at) == 0x1D)
            {
                // Overwrites only the four bytes of the command's type. Its size stays, so the
                // walk goes on and nothing in the file moves.
                BitConverter.GetBytes(0x7FFFu).CopyTo(copy, at);
            }

            // A command's size counts its own type and size fields, so a command at 32 with size
            // 72 puts the next at 104.
            at += (int)BitConverter.ToUInt32(copy, at + 4);
        }

        return copy;
    }

    [Fact]
    public void An_archive_without_one_top_folder_is_refused()
    {
        var archive = Path.Combine(Path.GetTempPath(), $"release-test-{Guid.NewGuid():N}.zip");
        try
        {
            // The zip's directory is written on dispose, so this block must end before Read opens
            // the file.
            using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
            {
                zip.CreateEntry("a/README.txt");
                zip.CreateEntry("b/LICENSE.txt");
            }

            Assert.Throws<InvalidDataException>(() => ArchiveCheck.Read(archive));
        }
        finally
        {
            File.Delete(archive);
        }
    }

    /// <summary>
    /// The kinds are compared by name, and the same names appear in the messages expected above, so
    /// renaming one breaks both.
    /// </summary>
    [Theory]
    [InlineData("linux-x64", "libraylib.so", "ElfX64")]
    [InlineData("win-x64", "raylib.dll", "PeX64")]
    [InlineData("win-x86", "raylib.dll", "PeX86")]
    [InlineData("osx-x64", "libraylib.dylib", "MachOX64")]
    [InlineData("osx-arm64", "libraylib.dylib", "MachOArm64")]
    public void Each_native_library_is_known_by_its_header(string platform, string file, string kind) =>
        Assert.Equal(kind, Binaries.KindOf(Native(platform, file)).ToString());

    /// <summary>
    /// The test above knows this same file as a proper PeX64, so the refusal is not due to a broken
    /// header.
    /// </summary>
    [Fact]
    public void A_windows_library_without_an_icon_is_refused() =>
        Assert.Throws<InvalidDataException>(() => Binaries.ExecutableIconSizes(Native("win-x64", "raylib.dll"), "raylib.dll"));
}
