using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Engine.Tests.Web;
using CreaseRush.Engine.Web;

// Fetches a 1 x 1 PNG whose data inflates to the given number of MiB through the web client, then reports the
// request's error and how far the process's resident memory peaked above where it stood before the fetch.
// The peak is the kernel's (VmHWM), so it counts native allocations that the managed heap's counters miss.
if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var mebibytes))
{
    Console.Error.WriteLine("usage: CreaseRush.PictureBombProbe <inflated MiB>");
    return 2;
}

var bomb = PngWriter.Zeros(1, 1, 8, 6, 0, (long)mebibytes << 20);
using var web = new HttpWebClient(new OneReply(bomb), new Log());
GC.Collect();
var before = Status("VmRSS");
File.WriteAllText("/proc/self/clear_refs", "5");
var request = web.GetPicture("https://pictures.example/bomb.png");
while (request.KeepWaiting)
{
    Thread.Sleep(5);
}

var peak = Status("VmHWM");
Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes={bomb.Length}\nerror={request.Error}\ngrowthMiB={(peak - before) / 1024}"));
return 0;

static long Status(string field)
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

internal sealed class OneReply(byte[] body) : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new ByteArrayContent(body) });
}
