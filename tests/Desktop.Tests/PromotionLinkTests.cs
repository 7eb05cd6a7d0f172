/*
 * Drives the intro screen in a headless host, taps the promotion and looks at what the real
 * DesktopUrlOpener does with its link. TapPromotion swaps the process launcher for a recorder, so
 * no browser starts. One test feeds links that must be refused and logged, the other links that
 * must be opened, one of them rewritten first. GameConstants is static state shared with other
 * tests, hence the collection and the reset in Dispose.
 */
using System.Diagnostics;
using CreaseRush.Desktop.Platform;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Game;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>The promotion's link comes from the network: it reaches the browser only through the URL opener's rules.</summary>
[Collection(nameof(GameStateCollection))]
public sealed class PromotionLinkTests : IDisposable
{
    private readonly List<ProcessStartInfo> launched = [];
    private readonly Log log = new();

    /// <summary>
    /// Puts the static state back on an in-memory store, so the next test does not inherit this
    /// promotion link.
    /// </summary>
    public void Dispose()
    {
        GameConstants.RestoreDefaults();
        GameConstants.Bind(new MemoryPreferenceStore(), new RecordingReachability());
    }

    private HeadlessHost TapPromotion(string link)
    {
        // The launcher returns true, which the opener takes as a successful start.
        var opener = new DesktopUrlOpener(log, launcher: start =>
        {
            launched.Add(start);
            return true;
        });
        var host = new HeadlessHost(seed: 8, services: platform => platform with { UrlOpener = opener });
        GameConstants.RestoreDefaults();
        GameBoot.Install(host.World);
        // The link and the loaded flag are set after Install and before Start, so the intro screen
        // already starts with a promotion to show.
        GameConstants.CP_URL = link;
        GameConstants.IsCPAdLoaded = true;
        GameBoot.Start(host.World, SceneNames.IntroScreen);
        host.Step();
        host.Tap("Btn_MoreGamesPanel");
        // Gives the panel half a second of real time between the tap that opens it and the tap on
        // the promotion.
        host.AdvanceReal(0.5f);
        host.Tap(IntroObjects.PanelMoreGames + "/" + CrossPromotionLayout.PanelCP);
        return host;
    }

    public static TheoryData<string> HostileLinks() =>
    [
        "file:///etc/passwd",
        "javascript:alert(document.cookie)",
        "http://promo.example/tallow",
        "-https://promo.example/tallow",
        "--help",
        "https://promo.example/" + new string('a', 3000),
        "https://promo.example/\u001b[2Jcleared",
        "market://details?id=com.maker.tallow;xdg-open /bin/sh",
    ];

    [Theory]
    [MemberData(nameof(HostileLinks))]
    public void A_hostile_promotion_link_is_one_log_line_and_never_reaches_the_launcher(string link)
    {
        var host = TapPromotion(link);

        Assert.Empty(launched);
        var refused = Assert.Single(log.Lines, l => l.StartsWith("Refused to open a link", StringComparison.Ordinal));
        // The refusal quotes no raw control character, so the escape sequence in one of the links
        // cannot act on a terminal that shows the log.
        Assert.DoesNotContain(refused, c => char.IsControl(c));
        // The 3000-character link must be cut short in the log.
        Assert.True(refused.Length < 250);
        // The click event proves that the tap reached the promotion, so an empty launch list means
        // a refusal and not a missed button.
        Assert.Contains(("cpclicked", "ipl", "6.0f"), host.Platform.Analytics.Events);
    }

    [Theory]
    [InlineData("https://promo.example/tallow?from=crease-rush", "https://promo.example/tallow?from=crease-rush")]
    [InlineData("market://details?id=com.creaserush.tallow", "https://play.google.com/store/apps/details?id=com.creaserush.tallow")]
    public void An_allowed_link_reaches_the_browser_as_its_one_argument_without_a_shell(string link, string opened)
    {
        TapPromotion(link);

        var start = Assert.Single(launched);
        Assert.False(start.UseShellExecute);
        Assert.Equal([opened], start.ArgumentList);
        // The program name is pinned on Linux alone; elsewhere the value is compared with itself.
        Assert.Equal(OperatingSystem.IsLinux() ? "xdg-open" : start.FileName, start.FileName);
        Assert.Contains(log.Lines, l => l == "Opened " + opened);
    }
}
