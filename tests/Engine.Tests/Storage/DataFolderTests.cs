/*
 * Checks where the game keeps its data and what it says when that place cannot be used.
 * `DataFolder.Locate` is given its argument, environment lookup, home folder and platform as
 * parameters, so the rules of every platform can be tested on any machine. `Resolve` is tested
 * against real temporary folders, because it also creates the directory.
 */
using CreaseRush.Engine.Storage;
using Xunit;

namespace CreaseRush.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    /// <summary>
    /// These made-up paths are passed in, so the expected results do not depend on who runs the
    /// tests.
    /// </summary>
    private const string Home = "/home/player";
    private const string LocalAppData = "/appdata/local";

    /// <summary>
    /// Blank counts as not given: the argument of two spaces falls through to the variable, and the
    /// empty variable falls through to the platform folder. `XDG_DATA_HOME` matters on Linux alone,
    /// and there only as an absolute path; "relative/xdg" gives the folder under home.
    /// </summary>
    [Theory]
    [InlineData("/games/data", "/env/data", "/xdg", "Linux", "/games/data")]
    [InlineData(null, "/env/data", "/xdg", "Linux", "/env/data")]
    [InlineData("  ", "/env/data", null, "Windows", "/env/data")]
    [InlineData(null, null, "/xdg", "Linux", "/xdg/crease-rush")]
    [InlineData(null, "", "relative/xdg", "Linux", "/home/player/.local/share/crease-rush")]
    [InlineData(null, null, null, "Linux", "/home/player/.local/share/crease-rush")]
    [InlineData(null, null, "/xdg", "Windows", "/appdata/local/CreaseRush")]
    [InlineData(null, null, "/xdg", "MacOS", "/home/player/Library/Application Support/CreaseRush")]
    public void The_argument_wins_then_the_variable_then_the_platform_folder(
        string? argument, string? variable, string? xdgDataHome, string platform, string expected)
    {
        var environment = new Dictionary<string, string?>
        {
            [DataFolder.EnvironmentVariable] = variable,
            ["XDG_DATA_HOME"] = xdgDataHome,
        };

        var folder = DataFolder.Locate(argument, name => environment.GetValueOrDefault(name), Home, LocalAppData, Enum.Parse<DataFolderPlatform>(platform));

        Assert.Equal(expected, folder);
    }

    [Fact]
    public void A_relative_argument_becomes_a_full_path()
    {
        var folder = DataFolder.Locate("saves/one", _ => null, Home, LocalAppData, DataFolderPlatform.Linux);
        Assert.Equal(Path.GetFullPath("saves/one"), folder);
    }

    [Fact]
    public void Without_a_home_folder_it_asks_for_a_data_dir()
    {
        // An empty home leaves nothing to build the default from, and the message has to name the
        // option that helps.
        var error = Assert.Throws<DataFolderException>(() => DataFolder.Locate(null, _ => null, "", null, DataFolderPlatform.Linux));
        Assert.Contains("--data-dir", error.Message);
    }

    [Fact]
    public void Resolve_creates_the_folder_for_the_user_only()
    {
        using var temp = new TempFolder();
        // Neither level exists yet, so `Resolve` must make the parent as well.
        var wanted = Path.Combine(temp.Path, "nested", "data");

        var folder = DataFolder.Resolve(wanted);

        Assert.Equal(wanted, folder);
        Assert.True(Directory.Exists(folder));
        Assert.Equal(Path.Combine(folder, "preferences.db"), DataFolder.PreferencesPath(folder));
        // Unix file modes do not exist on Windows; elsewhere the folder must carry exactly the
        // owner's three rights and none for group or others.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
    }

    [Theory]
    [InlineData("file", "the data folder {0}/taken is a file, not a folder")]
    [InlineData("under a file", "the data folder {0}/taken/data cannot be made: {0}/taken is a file, not a folder")]
    [InlineData("missing home", "the home folder {0}/gone does not exist, so the data folder {0}/gone/.local/share/crease-rush cannot be made in it; pass --data-dir DIR or set CREASE_RUSH_DATA_DIR")]
    [InlineData("no home", "no home folder is known")]
    public void A_data_folder_that_cannot_be_made_says_what_is_in_the_way(string situation, string expected)
    {
        using var temp = new TempFolder();
        // An ordinary file standing where two of the situations need a folder.
        File.WriteAllText(Path.Combine(temp.Path, "taken"), "");
        // The first two situations pass an explicit path; the others pass none, so the home folder
        // decides. "no home" is handled by the last arm.
        var (argument, home) = situation switch
        {
            "file" => (Path.Combine(temp.Path, "taken"), temp.Path),
            "under a file" => (Path.Combine(temp.Path, "taken", "data"), temp.Path),
            "missing home" => (null, Path.Combine(temp.Path, "gone")),
            _ => ((string?)null, ""),
        };

        var error = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(argument, _ => null, home, null, DataFolderPlatform.Linux));

        // `{0}` becomes the temporary folder. Only the beginning is compared, so the message may
        // go on after the expected text.
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, temp.Path), error.Message);
        // A missing home folder must be reported, not created on the way to the data folder.
        Assert.False(Directory.Exists(Path.Combine(temp.Path, "gone")));
    }
}
