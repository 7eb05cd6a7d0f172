using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using CreaseRush.Engine;
using CreaseRush.Engine.Tests.Web;
using CreaseRush.Engine.Web;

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
        using var server = new OneReplyServer(reply);
        var lines = new List<string>();
        var log = new Log { Sink = lines.Add };
        using var web = new HttpWebClient(log, timeout);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = Status("VmRSS");
        File.WriteAllText("/proc/self/clear_refs", "5");
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var request = picture ? web.GetPicture(server.Url) : web.Get(server.Url);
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

/// <summary>A loopback HTTP server that answers every connection with one scripted reply, counting the body bytes it got out.</summary>
internal sealed class OneReplyServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Reply reply;
    private readonly CancellationTokenSource stop = new();
    private long served;

    public OneReplyServer(Reply reply)
    {
        this.reply = reply;
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/reply";

    public long Served => Interlocked.Read(ref served);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task ServeAsync()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                _ = Task.Run(() => AnswerAsync(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = new byte[4096];
                _ = await stream.ReadAsync(request, stop.Token);
                var head = "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n"
                    + (reply.Declared is { } length ? string.Create(CultureInfo.InvariantCulture, $"Content-Length: {length}\r\n") : "")
                    + "\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)'a');
                for (long sent = 0; sent < reply.Length;)
                {
                    var count = (int)Math.Min(chunk.Length, reply.Length - sent);
                    if (reply.Body is not null)
                    {
                        reply.Body.AsSpan((int)sent, count).CopyTo(chunk);
                    }

                    await stream.WriteAsync(chunk.AsMemory(0, count), stop.Token);
                    sent += count;
                    Interlocked.Add(ref served, count);
                }

                if (reply.Stall)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away, as it should once it has had enough.
            }
        }
    }
}
