using System.Globalization;
using System.Text;
using CreaseRush.Engine;
using CreaseRush.Engine.Tests.Web;
using CreaseRush.Engine.Web;
using CreaseRush.Tests.Shared;

// Fetches hostile replies through the web client over a loopback socket and reports, for each, the request's error,
// what the log said, the managed bytes allocated meanwhile and how far resident memory peaked above where it stood.
// The peak is the kernel's (VmHWM), so it counts native allocations (the picture decoder's) that the managed heap's
// counters miss. One line per case: name, then tab-separated key=value fields.
const string Usage = "usage: CreaseRush.WebMemoryProbe png-bomb <inflated MiB> | declared-stall | text <correct|missing|lying> <MiB> | pictures <file>...";
if (args.Length < 1)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

switch (args[0])
{
    case "png-bomb" when args.Length == 2 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var mebibytes):
        var bomb = PngWriter.Zeros(1, 1, 8, 6, 0, (long)mebibytes << 20);
        Probe.Run("png-bomb", Reply.Whole(bomb), picture: true, extra: $"bytes={bomb.Length}");
        return 0;
    case "declared-stall" when args.Length == 1:
        // A picture reply that declares the largest size allowed, sends a little, then nothing until the timeout.
        Probe.Run("declared-stall", new Reply(HttpWebClient.MaxPictureBytes, 1024, Stall: true), picture: true, timeout: TimeSpan.FromSeconds(1));
        return 0;
    case "text" when args.Length == 3 && int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size):
        long body = (long)size << 20;
        long? declared = args[1] switch
        {
            "correct" => body,
            "missing" => null,
            "lying" => 4096,
            _ => -1,
        };
        if (declared == -1)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        Probe.Run("text-" + args[1], new Reply(declared, body, Stall: false), picture: false);
        return 0;
    case "pictures" when args.Length > 1:
        foreach (var file in args[1..])
        {
            Probe.Run(Path.GetFileName(file), Reply.Whole(File.ReadAllBytes(file)), picture: true);
        }

        return 0;
    default:
        Console.Error.WriteLine(Usage);
        return 2;
}

/// <summary>What the server answers: a declared length (or none), the body's bytes (or its length of 'a's), and whether it then stalls.</summary>
internal sealed record Reply(long? Declared, long Length, bool Stall, byte[]? Body = null)
{
    public static Reply Whole(byte[] body) => new(body.Length, body.Length, Stall: false, body);
}

internal static class Probe
{
    public static void Run(string name, Reply reply, bool picture, TimeSpan? timeout = null, string extra = "")
    {
        RawHttpServer? server = null;
        server = new RawHttpServer(async (_, stream, cancel) =>
        {
            await RawHttpServer.WriteHeadAsync(stream, 200, "OK", cancel, reply.Declared is { } length ? string.Create(CultureInfo.InvariantCulture, $"Content-Length: {length}") : "Content-Type: application/octet-stream");
            await server!.WriteBodyAsync(stream, reply.Length, reply.Body, cancel);
            if (reply.Stall)
            {
                await Task.Delay(Timeout.Infinite, cancel);
            }
        });
        using var running = server;
        var url = server.BaseUrl + "/reply";
        var lines = new List<string>();
        var log = new Log { Sink = lines.Add };
        using var web = new HttpWebClient(log, timeout);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = Status("VmRSS");
        File.WriteAllText("/proc/self/clear_refs", "5");
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var request = picture ? web.GetPicture(url) : web.Get(url);
        while (request.KeepWaiting)
        {
            Thread.Sleep(2);
        }

        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        var peak = Status("VmHWM");
        Console.Out.WriteLine(string.Join('\t', [
            name,
            $"error={request.Error}",
            string.Create(CultureInfo.InvariantCulture, $"textBytes={Encoding.UTF8.GetByteCount(request.Text)}"),
            $"picture={(request.Picture is { } p ? $"{p.Width}x{p.Height}" : "")}",
            string.Create(CultureInfo.InvariantCulture, $"allocatedKiB={allocated / 1024}"),
            string.Create(CultureInfo.InvariantCulture, $"growthKiB={peak - before}"),
            string.Create(CultureInfo.InvariantCulture, $"servedBytes={server.Served}"),
            $"log={string.Join(" | ", lines)}",
            extra,
        ]));
    }

    private static long Status(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
            {
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }

        throw new InvalidOperationException($"no {field} in /proc/self/status");
    }
}
