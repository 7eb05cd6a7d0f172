/*
 * Runs the command the arguments name and turns its outcome into the exit code: 0 for success, 1
 * for a failure or a release with problems, 2 for wrong usage. The icon command paints one master
 * picture, scales each size from it, packs the containers from those same PNGs and reads them
 * back. The check command reads an archive, writes its listing, then reports what is wrong for the
 * platform.
 */
using System.Globalization;
using CreaseRush.Engine;

namespace CreaseRush.ReleaseTool;

/// <summary>
/// release/build.sh's helper:
///   icons DIR               paint the game's icon into DIR as PNGs, an ICO and an ICNS (needs a display)
///   check ARCHIVE PLATFORM  check a packed release for PLATFORM, and list its files in ARCHIVE.contents.txt
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        // These three kinds end as one line on the error stream and code 1. Others, such as the
        // ArgumentException WriteIco throws for a bad size, are not caught here.
        try
        {
            // The patterns match the argument count exactly, so a missing or extra argument falls
            // through to the usage text.
            return args switch
            {
                ["icons", var folder] => Icons(folder),
                ["check", var archive, var platform] => Check(archive, platform),
                _ => Usage(),
            };
        }
        catch (Exception error) when (error is InvalidDataException or IOException or InvalidOperationException)
        {
            Console.Error.WriteLine($"release-tool: {error.Message}");
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: release-tool icons DIR | check ARCHIVE PLATFORM");
        return 2;
    }

    private static int Icons(string folder)
    {
        Directory.CreateDirectory(folder);
        var log = new Log { Sink = line => Console.Error.WriteLine(line) };
        var master = IconPainter.PaintMaster(log);
        var pictures = new Dictionary<int, IconPicture>();
        // The two lists share 16, 32, 64, 128 and 256; Distinct makes each once, nine sizes in
        // all.
        foreach (var size in IconFiles.IcoSizes.Concat(IconFiles.IcnsTypes.Keys).Distinct().Order())
        {
            pictures[size] = new IconPicture(size, IconPainter.Png(master, size));
            File.WriteAllBytes(Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"icon-{size}.png")), pictures[size].Png);
        }

        // Needs 256 to stay in one of the two size lists, or this lookup throws.
        File.WriteAllBytes(Path.Combine(folder, "crease-rush.png"), pictures[256].Png);
        var ico = IconFiles.WriteIco(IconFiles.IcoSizes.Select(s => pictures[s]).ToList());
        File.WriteAllBytes(Path.Combine(folder, "CreaseRush.ico"), ico);
        var icns = IconFiles.WriteIcns(IconFiles.IcnsTypes.Keys.Order().Select(s => pictures[s]).ToList());
        File.WriteAllBytes(Path.Combine(folder, "CreaseRush.icns"), icns);

        // Read back as the checks of a release do.
        IconFiles.ReadIco(ico, "CreaseRush.ico");
        // The returned sides are not needed: a bad container throws, and Main returns 1, with the
        // files already written.
        IconFiles.ReadIcns(icns, "CreaseRush.icns");
        Console.WriteLine($"Icons painted into {folder}: {pictures.Count} PNG sizes, CreaseRush.ico ({ico.Length} bytes), CreaseRush.icns ({icns.Length} bytes)");
        return 0;
    }

    private static int Check(string archive, string platform)
    {
        var files = ArchiveCheck.Read(archive);
        // Written before the problems are looked for, so a rejected release has its listing too.
        File.WriteAllText(archive + ".contents.txt", ArchiveCheck.Listing(files));
        var problems = ArchiveCheck.Problems(files, platform);
        var size = new FileInfo(archive).Length;
        if (problems.Count == 0)
        {
            // Summed as long, since an int sum throws once the unpacked files pass 2 GiB.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(archive)}: {platform} release checked: {files.Count} files, {size / 1048576.0:F1} MiB packed, {files.Sum(f => (long)f.Data.Length) / 1048576.0:F1} MiB unpacked (listing in {Path.GetFileName(archive)}.contents.txt)"));
            return 0;
        }

        Console.Error.WriteLine($"{Path.GetFileName(archive)}: {problems.Count} problems for {platform}:");
        foreach (var problem in problems)
        {
            Console.Error.WriteLine("  " + problem);
        }

        return 1;
    }
}
