using System.Globalization;
using CreaseRush.Tests.Shared;
using Xunit;

namespace CreaseRush.Engine.Tests.Web;

/// <summary>One case the memory probe ran: the request's error, what was logged, and what it cost.</summary>
internal sealed record ProbeCase(string Name, IReadOnlyDictionary<string, string> Fields)
{
    public string Error => Fields["error"];

    public string Logged => Fields["log"];

    public int TextBytes => int.Parse(Fields["textBytes"], CultureInfo.InvariantCulture);

    public string Picture => Fields["picture"];

    public long AllocatedKiB => long.Parse(Fields["allocatedKiB"], CultureInfo.InvariantCulture);

    public long GrowthKiB => long.Parse(Fields["growthKiB"], CultureInfo.InvariantCulture);

    public long ServedBytes => long.Parse(Fields["servedBytes"], CultureInfo.InvariantCulture);

    public override string ToString() => $"{Name}: {string.Join(", ", Fields.Select(f => f.Key + "=" + f.Value))}";
}

/// <summary>
/// Runs the web client against a hostile loopback server in a child process of its own, where nothing else allocates,
/// so its managed allocations and its peak of resident memory (native buffers included) belong to the request alone.
/// </summary>
internal static class MemoryProbe
{
    public static async Task<List<ProbeCase>> RunAsync(params string[] arguments)
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("the peak of resident memory is read from /proc, which only Linux has");
        }

        var said = await ChildTool.RunAsync(typeof(MemoryProbe).Assembly, "WebMemoryProbe", arguments);
        var cases = new List<ProbeCase>();
        foreach (var line in said.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split('\t');
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var part in parts[1..])
            {
                var pair = part.Split('=', 2);
                if (pair.Length == 2)
                {
                    fields[pair[0]] = pair[1];
                }
            }

            cases.Add(new ProbeCase(parts[0], fields));
        }

        return cases;
    }
}
