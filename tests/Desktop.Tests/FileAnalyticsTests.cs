using System.Text.Json;
using CreaseRush.Desktop.Platform;
using CreaseRush.Engine;
using Xunit;

namespace CreaseRush.Desktop.Tests;

public sealed class FileAnalyticsTests
{
    [Fact]
    public void Each_event_is_one_json_line_whatever_its_strings_hold()
    {
        var folder = Directory.CreateTempSubdirectory("crease-rush-analytics-").FullName;
        try
        {
            var path = Path.Combine(folder, FileAnalytics.FileName);
            var log = new Log();
            var analytics = new FileAnalytics(path, log);
            analytics.LogEvent("Intro", "play");
            analytics.LogEvent("Share \"score\"", "line one\nline two\u2028");

            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            var second = JsonDocument.Parse(lines[1]).RootElement;
            Assert.Equal("Share \"score\"", second.GetProperty("screen").GetString());
            Assert.Equal("line one\nline two\u2028", second.GetProperty("parameter").GetString());
            Assert.True(second.GetProperty("time").TryGetDateTime(out _));
            Assert.True(log.Contains("Analytics: Intro / play"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
