/*
 * Checks the file that FileAnalytics writes, one JSON object per line, first by calling it
 * directly and then through a running game. For the game tests it is handed to a HeadlessHost as
 * the platform's Analytics, and HV_AnalyticsManager uses it once its dependency check has
 * finished. Those tests therefore await DependencyCheck before they look at the file or the
 * status. The file sits in a temporary folder belonging to the test, and is read again from disk
 * for each check.
 */
using System.Text.Json;
using CreaseRush.Desktop.Platform;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Platform;
using CreaseRush.Game;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Services;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>
/// Tests of one xUnit collection do not run at the same time as each other, which keeps the game
/// tests from running side by side.
/// </summary>
[Collection(nameof(GameStateCollection))]
public sealed class FileAnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts with an empty folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("crease-rush-analytics-").FullName;

    private string FilePath => Path.Combine(folder, FileAnalytics.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Events_the_user_property_and_the_topic_are_one_json_line_each_whatever_their_strings_hold()
    {
        var log = new Log();
        var analytics = new FileAnalytics(FilePath, log);
        analytics.SetUserProperty("sign_up_method", "IPL_Init");
        analytics.LogEvent("credits", "site", "6.0f");
        // Holds quotes, a line break and U+2028. Written raw, the line break would turn the four
        // records into five lines, and the broken halves would not parse.
        analytics.LogEvent("Share \"score\"", "line one\nline two\u2028", "6.0f");
        // The task must already be complete on return, so the topic's line can be read without
        // waiting.
        Assert.True(analytics.SubscribeAsync("IPL").IsCompletedSuccessfully);

        var lines = File.ReadAllLines(FilePath).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(4, lines.Length);
        Assert.All(lines, l => Assert.True(l.GetProperty("time").TryGetDateTime(out _)));
        Assert.Equal(("sign_up_method", "IPL_Init"), (Text(lines[0], "user_property"), Text(lines[0], "value")));
        Assert.Equal(("credits", "site", "6.0f"), (Text(lines[1], "event"), Text(lines[1], "parameter"), Text(lines[1], "value")));
        Assert.Equal(("Share \"score\"", "line one\nline two\u2028"), (Text(lines[2], "event"), Text(lines[2], "parameter")));
        Assert.Equal("IPL", Text(lines[3], "topic"));
        Assert.True(log.Contains("Analytics: credits / site"));
    }

    [Fact]
    public void Switching_collection_off_keeps_events_out_of_the_file()
    {
        var analytics = new FileAnalytics(FilePath, new Log());
        analytics.SetAnalyticsCollectionEnabled(false);
        analytics.LogEvent("restart", "ingame", "6.0f");
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.LogEvent("overs", "ovrs_20", "6.0f");

        // Comparing the whole list shows both that "restart" was dropped, not held back until
        // collection came on again, and that "overs" was written.
        Assert.Equal(["overs"], File.ReadAllLines(FilePath).Select(l => Text(JsonDocument.Parse(l).RootElement, "event")));
    }

    [Fact]
    public async Task The_game_starting_leaves_only_the_user_property_and_the_topic_and_a_later_event_carries_the_version()
    {
        var analytics = new FileAnalytics(FilePath, new Log());
        var host = new HeadlessHost(seed: 4, services: platform => platform with { Analytics = analytics });
        GameBoot.Install(host.World);
        var manager = host.World.Find(SceneNames.PersistantObject)!.GetComponent<HV_AnalyticsManager>()!;
        // Awaited before the game starts, so the user property and the topic are settled before
        // any scene runs. The limit turns a check that never ends into a failure.
        await manager.DependencyCheck.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        GameBoot.Start(host.World);
        // Stops at the intro screen or after 900 steps. The assertion after the loop tells the two
        // apart, since running out of steps ends it without an error.
        for (var i = 0; i < 900 && host.World.CurrentSceneName != SceneNames.IntroScreen; i++)
        {
            host.Step();
        }

        Assert.Equal(SceneNames.IntroScreen, host.World.CurrentSceneName);
        var lines = File.ReadAllLines(FilePath).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Equal(("sign_up_method", "IPL_Init"), (Text(lines[0], "user_property"), Text(lines[0], "value")));
        Assert.Equal("IPL", Text(lines[1], "topic"));
        Assert.Equal(2, analytics.Handlers);

        // The Kickabout button belongs to the settings panel, so the panel is opened and given
        // half a second before the button is tapped.
        host.Tap("Btn_Settings");
        host.AdvanceReal(0.5f);
        host.Tap("Panel_Settings/Btn_Kickabout");
        // The file is read again and only its last line taken, because the tap appends to what the
        // start left there.
        var last = JsonDocument.Parse(File.ReadAllLines(FilePath)[^1]).RootElement;
        Assert.Equal(("moreintro", "Kickabout", "6.0f"), (Text(last, "event"), Text(last, "parameter"), Text(last, "value")));
    }

    [Fact]
    public async Task A_file_that_cannot_be_written_fails_the_check_so_nothing_is_subscribed()
    {
        // A folder at the file's own path makes writing fail without depending on file
        // permissions.
        Directory.CreateDirectory(FilePath);
        var log = new Log();
        var analytics = new FileAnalytics(FilePath, log);
        var host = new HeadlessHost(seed: 4, services: platform => platform with { Analytics = analytics });
        GameBoot.Install(host.World);
        var manager = host.World.Find(SceneNames.PersistantObject)!.GetComponent<HV_AnalyticsManager>()!;
        await manager.DependencyCheck.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);

        Assert.NotEqual(DependencyStatus.Available, manager.dependencyStatus);
        Assert.Contains(host.LogLines, l => l.StartsWith("Analytics: could not resolve all dependencies: Unavailable", StringComparison.Ordinal));
        Assert.True(log.Contains($"Analytics file {FilePath} cannot be written"));
        Assert.False(log.Contains("subscribed to topic"));
        // Together with the missing "subscribed to topic" line, this shows that the failed check
        // stopped the set-up: a working start leaves two handlers.
        Assert.Equal(0, analytics.Handlers);
    }

    /// <summary>
    /// GetProperty throws when the name is missing, so a record of the wrong kind fails the test
    /// instead of comparing as null.
    /// </summary>
    private static string? Text(JsonElement line, string name) => line.GetProperty(name).GetString();
}
