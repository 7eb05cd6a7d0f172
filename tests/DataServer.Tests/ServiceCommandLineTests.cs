using Xunit;

namespace CreaseRush.DataServer.Tests;

public sealed class ServiceCommandLineTests
{
    [Fact]
    public void The_flags_set_their_options_in_either_form()
    {
        var (options, error) = ServiceCommandLine.Parse(["--urls", "http://127.0.0.1:5080", "--database=Host=db;Database=league", "--seed", "9", "--season-step=300", "--ball-seconds", "0.5"]);

        Assert.Null(error);
        Assert.Equal("http://127.0.0.1:5080", options!.Urls);
        Assert.Equal("Host=db;Database=league", options.Postgres);
        Assert.Equal((9, 300, 0.5), (options.Seed, options.StartStep, options.BallSeconds));
    }

    [Theory]
    [InlineData("--database", "standings.db", "--database wants a PostgreSQL connection string")]
    [InlineData("--seed", "many", "--seed wants a whole number")]
    [InlineData("--season-step", "999999", "--season-step wants a step from 0 to 15000")]
    [InlineData("--ball-seconds", "0", "--ball-seconds wants a positive number")]
    [InlineData("--public-url", "ftp://x", "--public-url wants an http or https address")]
    [InlineData("--colour", "red", "unknown option '--colour'")]
    [InlineData("--urls", "127.0.0.1:5080", "--urls wants http or https addresses")]
    [InlineData("--add-scorer", "Pat|Scorer", "--add-scorer wants a scorer's name")]
    [InlineData("--revoke-scorer", "", "--revoke-scorer wants a scorer's name")]
    public void A_bad_flag_is_refused_with_the_reason(string flag, string value, string reason)
    {
        var (options, error) = ServiceCommandLine.Parse([flag, value]);

        Assert.Null(options);
        Assert.StartsWith(reason, error, StringComparison.Ordinal);
    }
}
