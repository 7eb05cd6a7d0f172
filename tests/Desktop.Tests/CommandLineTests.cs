/*
 * Feeds argument lists to CommandLine.Parse and checks the pair it gives back: options without an
 * error, or an error without options. The help text and the readme are held against
 * CommandLine.OptionNames, so an option added there has to be documented in both places.
 */
using CreaseRush.Tests.Shared;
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
        // Passes only if DesktopOptions compares by value, as these are two separate objects.
        // Properties not named here are expected to keep their defaults.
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
    [InlineData("unknown option '-x'", "--offline", "-x")]
    [InlineData("unexpected argument 'extra'", "extra")]
    [InlineData("unexpected argument 'extra'", "--help", "extra")]
    [InlineData("unexpected argument '@args.txt'", "@args.txt")]
    [InlineData("--seed needs a value", "--seed", "--scene", "x")]
    [InlineData("--seed wants a whole number, not 'x'", "--seed", "3", "--seed", "x")]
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
    [InlineData("--help takes no value", "--help=all")]
    public void A_bad_command_line_is_refused_with_a_reason(string expected, params string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        Assert.Null(options);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void The_last_of_a_repeated_flag_wins_and_settings_keep_their_order_across_flags()
    {
        var (options, error) = CommandLine.Parse(
            ["--seed", "3", "--set", "ShareLink=https://a.example", "--data-server=http://127.0.0.1:9", "--set=DataServer=http://127.0.0.1:8", "--seed=4", "-h"]);

        Assert.Null(error);
        Assert.Equal(4, options!.Seed);
        Assert.True(options.Help);
        Assert.Equal(
            [new("ShareLink", "https://a.example"), new("DataServer", "http://127.0.0.1:9"), new("DataServer", "http://127.0.0.1:8")],
            options.Settings);
    }

    [Fact]
    public void The_help_lists_every_option_and_the_exit_codes()
    {
        using var help = new StringWriter();
        CommandLine.WriteHelp(help);

        var text = help.ToString();
        Assert.All(CommandLine.OptionNames, name => Assert.Contains(name, text, StringComparison.Ordinal));
        Assert.Contains("(default: from the clock)", text, StringComparison.Ordinal);
        Assert.Contains("2 a bad command line", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_readme_lists_exactly_the_options_the_game_takes()
    {
        var listed = ReadmeOptions.Listed("Running the game");

        // Both sides are sorted, so the readme may use any order, but an option missing, extra or
        // listed twice on either side fails.
        Assert.Equal(CommandLine.OptionNames.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
    }
}
