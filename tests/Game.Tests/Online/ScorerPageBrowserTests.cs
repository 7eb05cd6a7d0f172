/*
 * Starts the league service inside the test process and checks that a browser, the live feed and
 * the game all show the same score. The one test writes a season file, registers a scorer, starts
 * the service on a loopback port and then drives the page with clicks and keys through Act, which
 * paces the steps by the score line. The browser is closed before the feed is read and the game is
 * booted, while the service keeps running for both. The same constant, Line, is compared in all
 * three places, so a change to the wording must reach the page, the feed and the game together.
 */
using CreaseRush.DataServer;
using CreaseRush.Game.Screens;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;
using Xunit;

namespace CreaseRush.Game.Tests.Online;

/// <summary>
/// The scorer's page in a real browser (Debian's chromium, headless, driven through chromedriver): a scorer signs in
/// and scores an over by taps and keys, and the live feed and the game's own client show what the page shows.
/// </summary>
public sealed class ScorerPageBrowserTests : OnlineTest
{
    private const string Chromium = "/usr/bin/chromium";
    private const string Driver = "/usr/bin/chromedriver";

    /// <summary>
    /// Holds the standings, the season and the browser profile. xUnit makes a new instance for each
    /// test, so a run gets its own folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("crease-rush-scorer-").FullName;

    public override void Dispose()
    {
        // The test method has already disposed the browser and the service by now, and the base
        // class ends the game, so the folder goes last, when its users are finished.
        base.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_scorer_scores_an_over_in_the_page_and_the_live_feed_and_the_game_show_it()
    {
        // A machine without the browser skips the test, but where Required is true the same gap is
        // a failure, so it cannot pass unnoticed there.
        if (!File.Exists(Chromium) || !File.Exists(Driver))
        {
            const string Reason = "no browser: apt-get install chromium chromium-driver";
            if (Required)
            {
                Assert.Fail(Reason + "; CI and CREASE_REQUIRE_WINDOW=1 require this test to run");
            }

            Assert.Skip(Reason);
        }

        var standings = Path.Combine(folder, "league.db");
        var season = Path.Combine(folder, "season.json");
        await File.WriteAllTextAsync(season, RealSeasonText(), TestContext.Current.CancellationToken);
        // The scorer is added to the same standings file the service opens next; the returned
        // token is what the page must accept.
        var token = await LeagueService.ManageScorerAsync(new LeagueServiceOptions { StandingsFile = standings, AddScorer = "Pat Scorer" }, TestContext.Current.CancellationToken);
        // Port 0 lets the system pick a free port, so addresses below are built from BaseUrl and
        // not from the configured one.
        await using var service = await LeagueService.StartAsync(
            new LeagueServiceOptions { Urls = "http://127.0.0.1:0", StandingsFile = standings, SeasonFile = season, Embedded = true, Log = static _ => { } },
            TestContext.Current.CancellationToken);
        var shots = Shots();

        using (var browser = StartBrowser())
        {
            var wait = new WebDriverWait(browser, TimeSpan.FromSeconds(30));
            browser.Navigate().GoToUrl(service.BaseUrl + "/score");
            Shoot(browser, shots, "01_sign-in.png");
            browser.FindElement(By.Id("token")).SendKeys("not-the-token" + Keys.Enter);
            wait.Until(b => b.FindElement(By.Id("status")).Text.Contains("refused", StringComparison.Ordinal));
            var field = browser.FindElement(By.Id("token"));
            // SendKeys appends to what a field holds, so the refused token has to be cleared
            // first.
            field.Clear();
            field.SendKeys(token!);
            browser.FindElement(By.Id("signinButton")).Click();
            wait.Until(b => b.FindElement(By.Id("scoring")).Displayed);
            Assert.Equal("1", new SelectElement(browser.FindElement(By.Id("fixture"))).SelectedOption.GetAttribute("value"));
            Shoot(browser, shots, "02_match-picked.png");

            var line = browser.FindElement(By.Id("line"));
            Act(wait, line, () => browser.FindElement(By.Id("batA")).Click());
            wait.Until(b => b.FindElement(By.Id("balls")).Displayed);
            browser.FindElement(By.Id("striker")).SendKeys("R. Opener");
            browser.FindElement(By.Id("bowler")).SendKeys("S. Swing");
            // Running score: 1, 1, 2 after the wide, 6, 12, 12/1, 15/1, back to 12/1 by the undo,
            // then 14/1. The dot ball adds no runs, so Act relies on another part of the line
            // changing, such as the overs.
            Act(wait, line, () => browser.FindElement(By.CssSelector("[data-runs='1']")).Click());
            Act(wait, line, () => browser.FindElement(By.CssSelector("[data-runs='0']")).Click());
            Act(wait, line, () => browser.FindElement(By.CssSelector("[data-extra='wide']")).Click());
            // The keyboard does the same as the buttons.
            Act(wait, line, () => browser.FindElement(By.TagName("body")).SendKeys("4"));
            Act(wait, line, () => browser.FindElement(By.TagName("body")).SendKeys("6"));
            Act(wait, line, () => browser.FindElement(By.Id("wicket")).Click());
            Act(wait, line, () => browser.FindElement(By.CssSelector("[data-runs='3']")).Click());
            Act(wait, line, () => browser.FindElement(By.Id("undo")).Click());
            Act(wait, line, () => browser.FindElement(By.TagName("body")).SendKeys("2"));
            Shoot(browser, shots, "03_over-scored.png");

            // Read while the browser is open, because the element cannot be queried once its
            // session ends.
            Assert.Equal(Line, line.Text);
        }

        using var http = new HttpClient();
        Assert.Equal("1|" + Line, await http.GetStringAsync(service.BaseUrl + CreaseRush.League.LeagueFeeds.LiveScore, TestContext.Current.CancellationToken));

        Boot(service.BaseUrl, SceneNames.IntroScreen);
        Step();
        Assert.Equal(Line, Host.Label(IntroObjects.TxtLS));
    }

    // 1, 0, a wide, 4, 6, out, 2 (a 3 undone): 14 from the over of six legal balls.
    private const string Line = "Match 1: MI 14/1 (1 ov) v DD, R. Opener on strike";

    private static bool Required =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
        || Environment.GetEnvironmentVariable("CREASE_REQUIRE_WINDOW") == "1";

    /// <summary>Does one thing in the page and waits until the score line it shows has changed.</summary>
    private static void Act(WebDriverWait wait, IWebElement line, Action act)
    {
        // The old text is taken before the action, or a quick page could change first and the wait
        // would run to its 30 second timeout.
        var before = line.Text;
        act();
        wait.Until(_ => line.Text != before);
    }

    private static string RealSeasonText()
    {
        // Without the demoSeed key the service gets the generated fixtures as an ordinary season
        // under its own name.
        var node = System.Text.Json.Nodes.JsonNode.Parse(Season.DemoText(1))!;
        node.AsObject().Remove("demoSeed");
        node["name"] = "Browser league";
        return node.ToJsonString();
    }

    private ChromeDriver StartBrowser()
    {
        var options = new ChromeOptions { BinaryLocation = Chromium };
        options.AddArguments(
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--window-size=420,900", "--user-data-dir=" + Directory.CreateDirectory(Path.Combine(folder, "profile")).FullName);
        // Chromium refuses to start its sandbox as root, which is the usual user in a container.
        if (Environment.UserName == "root")
        {
            options.AddArgument("--no-sandbox");
        }

        var driver = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        driver.SuppressInitialDiagnosticInformation = true;
        driver.HideCommandPromptWindow = true;
        return new ChromeDriver(driver, options, TimeSpan.FromSeconds(60));
    }

    private static string? Shots()
    {
        // Walks up from the test binaries to the folder holding the solution. If none is found the
        // result is null, and Shoot then saves nothing.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "CreaseRush.sln")))
        {
            root = root.Parent;
        }

        return root is null ? null : Directory.CreateDirectory(Path.Combine(root.FullName, "artifacts", "screenshots", "scorer-page")).FullName;
    }

    private static void Shoot(ChromeDriver browser, string? shots, string name)
    {
        if (shots is not null)
        {
            browser.GetScreenshot().SaveAsFile(Path.Combine(shots, name));
        }
    }
}
