using Xunit;

namespace CreaseRush.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_flag_is_read_in_either_form()
    {
        var (options, error) = CommandLine.Parse(
            ["--data-dir", "/tmp/d", "--offline", "--seed=-7", "--quit-after", "2.5", "--scene", "03_InGameScreen", "--screenshot=/tmp/s.png", "--shots-dir", "/tmp/shots", "--replay=/tmp/r.replay"]);

        Assert.Null(error);
        Assert.Equal(
            new DesktopOptions { DataDir = "/tmp/d", Offline = true, Seed = -7, QuitAfterSeconds = 2.5, Scene = "03_InGameScreen", ScreenshotPath = "/tmp/s.png", ShotsDir = "/tmp/shots", ReplayFile = "/tmp/r.replay" },
            options);
    }

    [Fact]
    public void No_flags_mean_the_defaults()
    {
        var (options, error) = CommandLine.Parse([]);
        Assert.Null(error);
        Assert.Equal(new DesktopOptions(), options);
    }

    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unexpected argument 'extra'", "extra")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--data-dir needs a value", "--data-dir", "--offline")]
    [InlineData("--scene needs a non-empty value", "--scene=")]
    [InlineData("--shots-dir needs a value", "--shots-dir")]
    [InlineData("--replay needs a value", "--replay")]
    [InlineData("--seed wants a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("--seed 99999999999 is out of range: it must be from -2147483648 to 2147483647", "--seed", "99999999999")]
    [InlineData("--seed -2147483649 is out of range: it must be from -2147483648 to 2147483647", "--seed=-2147483649")]
    [InlineData("--quit-after wants a positive number of seconds, not '0'", "--quit-after", "0")]
    [InlineData("--quit-after wants a positive number of seconds, not '-3'", "--quit-after=-3")]
    [InlineData("--quit-after wants a positive number of seconds, not 'soon'", "--quit-after", "soon")]
    [InlineData("--offline takes no value", "--offline=yes")]
    public void A_bad_command_line_is_refused_with_a_reason(string expected, params string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        Assert.Null(options);
        Assert.Equal(expected, error);
    }
}
