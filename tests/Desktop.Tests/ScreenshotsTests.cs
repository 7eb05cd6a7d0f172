/*
 * Checks how screenshots get their file names: the next free number in a folder and a scene name
 * made fit for use in a file name. The numbering tests use real temporary folders, because the
 * number is found from the files present.
 */
using Xunit;

namespace CreaseRush.Desktop.Tests;

public sealed class ScreenshotsTests
{
    /// <summary>
    /// The result is one more than the highest number, not the first gap or the file count: 1, 7
    /// and 3 give 8. Names need leading digits, an underscore and .png to count. The two huge
    /// numbers are passed over, so 04 still leads to 5.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(1, "shot.png", "notes_1.png", "12.png", "07_shot.txt")]
    [InlineData(8, "01_01_SplashScreen.png", "07_shot.png", "03_shot.png")]
    [InlineData(101, "100_shot.png", "99_shot.png")]
    [InlineData(5, "04_shot.png", "99999999999_shot.png", "2000000_shot.png")]
    public void Numbering_continues_after_the_shots_already_in_the_folder(int expected, params string[] existing)
    {
        var folder = Directory.CreateTempSubdirectory("crease-rush-shots-").FullName;
        try
        {
            foreach (var name in existing)
            {
                File.WriteAllBytes(Path.Combine(folder, name), []);
            }

            Assert.Equal(expected, Screenshots.FirstFreeNumber(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_folder_that_does_not_exist_yet_starts_at_one()
    {
        Assert.Equal(1, Screenshots.FirstFreeNumber(Path.Combine(Path.GetTempPath(), "crease-rush-no-such-folder-" + Guid.NewGuid().ToString("N"))));
    }

    /// <summary>
    /// Slashes and backslashes become underscores while dots stay, which leaves a single path
    /// segment. An empty name becomes "screen".
    /// </summary>
    [Theory]
    [InlineData("03_InGameScreen", "03_InGameScreen")]
    [InlineData("../../etc/passwd", ".._.._etc_passwd")]
    [InlineData("a\\b", "a_b")]
    [InlineData("", "screen")]
    public void A_scene_name_never_leaves_the_folder(string sceneName, string expected)
    {
        Assert.Equal(expected, Screenshots.SafeFileName(sceneName));
    }
}
