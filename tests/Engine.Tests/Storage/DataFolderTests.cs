using CreaseRush.Engine.Storage;
using Xunit;

namespace CreaseRush.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    private const string Home = "/home/player";
    private const string LocalAppData = "/appdata/local";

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
        var error = Assert.Throws<InvalidOperationException>(() => DataFolder.Locate(null, _ => null, "", null, DataFolderPlatform.Linux));
        Assert.Contains("--data-dir", error.Message);
    }

    [Fact]
    public void Resolve_creates_the_folder_for_the_user_only()
    {
        using var temp = new TempFolder();
        var wanted = Path.Combine(temp.Path, "nested", "data");

        var folder = DataFolder.Resolve(wanted);

        Assert.Equal(wanted, folder);
        Assert.True(Directory.Exists(folder));
        Assert.Equal(Path.Combine(folder, "preferences.db"), DataFolder.PreferencesPath(folder));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
    }
}
