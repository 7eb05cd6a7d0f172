using CreaseRush.Engine.Hosting;
using CreaseRush.Game;
using CreaseRush.Tour;
using StbImageSharp;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>
/// The tour tool plays the built game through every scene and panel state in a real window once for the class; its pictures,
/// contact sheet and label lint are kept in artifacts/screenshots/tour, and each state's picture is checked.
/// </summary>
public sealed class ScreenTourWindowTests(ScreenTourWindowTests.TourRun run) : IClassFixture<ScreenTourWindowTests.TourRun>
{
    [Theory]
    [InlineData("splash_title_fading_in")]
    [InlineData("splash")]
    [InlineData("loading")]
    [InlineData("menu")]
    [InlineData("menu_settings")]
    [InlineData("menu_credits")]
    [InlineData("menu_gifts")]
    [InlineData("menu_name_ask")]
    [InlineData("menu_leaderboards")]
    [InlineData("menu_more_games")]
    [InlineData("menu_rate")]
    [InlineData("menu_notice")]
    [InlineData("menu_card_runs")]
    [InlineData("menu_card_sixes")]
    [InlineData("menu_card_wickets")]
    [InlineData("menu_card_bowling")]
    [InlineData("menu_card_news")]
    [InlineData("menu_card_post")]
    [InlineData("menu_long_card_runs")]
    [InlineData("menu_long_card_news")]
    [InlineData("menu_long_card_post")]
    [InlineData("modes")]
    [InlineData("modes_sides")]
    [InlineData("modes_side_picked_focus")]
    [InlineData("modes_overs_day")]
    [InlineData("modes_overs_night")]
    [InlineData("details")]
    [InlineData("match_opening")]
    [InlineData("match_countdown")]
    [InlineData("match_release")]
    [InlineData("match_ball_falling")]
    [InlineData("match_stroke_six")]
    [InlineData("match_stroke_four")]
    [InlineData("match_stroke_single")]
    [InlineData("match_stroke_out")]
    [InlineData("match_end_of_over")]
    [InlineData("match_pause")]
    [InlineData("match_won")]
    [InlineData("match_lost_please_wait")]
    [InlineData("match_interstitial")]
    [InlineData("match_lost")]
    [InlineData("match_notice")]
    [InlineData("match_first_innings_over")]
    [InlineData("match_two_player_result")]
    [InlineData("match_day")]
    [InlineData("contest_tutorial")]
    [InlineData("contest_chosen")]
    [InlineData("table")]
    [InlineData("schedule")]
    [InlineData("schedule_play_offs")]
    public void The_tour_pictures_the_state(string state)
    {
        var tour = run.Require();
        var picture = tour.Pictures.FirstOrDefault(p => Path.GetFileNameWithoutExtension(p)[3..] == state);
        Assert.True(picture is not null, $"the tour wrote no picture of '{state}' (it wrote: {string.Join(", ", tour.Pictures.Select(Path.GetFileName))})");
        var image = ImageResult.FromMemory(File.ReadAllBytes(picture), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(GameLaunch.DistinctColours(image.Data) > 200, $"{state} has too few colours to be a drawn screen");
    }

    [Fact]
    public void The_tour_loads_every_registered_scene_and_writes_one_contact_sheet_of_all_pictures()
    {
        var tour = run.Require();
        var world = new HeadlessHost().World;
        GameBoot.Install(world);
        foreach (var scene in world.SceneNames)
        {
            Assert.Contains("Scene loaded: " + scene, tour.Log, StringComparison.Ordinal);
        }

        var sheet = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(tour.Folder, ScreenTour.SheetName)), ColorComponents.RedGreenBlueAlpha);
        var rows = (tour.Pictures.Count + ContactSheet.Columns - 1) / ContactSheet.Columns;
        Assert.True(sheet.Height > rows * ContactSheet.ThumbHeight, $"the sheet is {sheet.Height} px high for {rows} rows of pictures");
        Assert.True(GameLaunch.DistinctColours(sheet.Data) > 1000, "the sheet has too few colours to hold the pictures");
    }

    [Fact]
    public void Every_label_of_every_pictured_state_is_at_least_12_px_high_and_stays_inside_its_card()
    {
        var tour = run.Require();
        var findings = File.ReadAllLines(Path.Combine(tour.Folder, ScreenTour.LintName));
        Assert.True(findings.Length == 0, "label lint:\n" + string.Join("\n", findings));
    }

    /// <summary>One run of the tour, shared by the class.</summary>
    public sealed class TourRun : IDisposable
    {
        private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(6);
        private readonly TestDisplay display = TestDisplay.Acquire();
        private readonly string dataDir = Directory.CreateTempSubdirectory("crease-rush-tour-").FullName;
        private readonly Lazy<Result> result;

        public TourRun() => result = new Lazy<Result>(Run, LazyThreadSafetyMode.ExecutionAndPublication);

        public sealed record Result(string Folder, IReadOnlyList<string> Pictures, string Log);

        /// <summary>The run's outcome; a failure (or skip) of the one run is every test's.</summary>
        public Result Require() => result.Value;

        private Result Run()
        {
            var displayName = GameLaunch.RequireDisplay(display);
            var folder = GameLaunch.ArtefactFolder("tour") ?? Path.Combine(dataDir, "tour");
            // The tool sits next to the tests beside the game, as the project is referenced.
            var start = GameLaunch.StartInfo(displayName, [folder, "--data-dir", dataDir]);
            start.ArgumentList[0] = Path.Combine(AppContext.BaseDirectory, "CreaseRush.Tour.dll");
            var (exitCode, stderr, log) = GameLaunch.Run(start, Timeout);
            Assert.True(exitCode == 0, $"the tour exited with {exitCode}\n--- stderr ---\n{stderr}");
            Assert.Contains("Tour: ", log, StringComparison.Ordinal);
            var pictures = Directory.GetFiles(folder, "??_*.png").Order(StringComparer.Ordinal).ToArray();
            return new Result(folder, pictures, log);
        }

        public void Dispose()
        {
            display.Dispose();
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
