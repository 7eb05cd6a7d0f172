/*
 * Checks how ServiceCommandLine turns arguments into options or a single error. Parse returns a
 * pair in which one side is null: the options when the line is good, the error when it is not. The
 * cases cover both ways of writing a value, values out of range and lines that are badly formed,
 * and the last test holds the readme to the options the parser knows.
 */
using CreaseRush.Tests.Shared;
using Xunit;

namespace CreaseRush.DataServer.Tests;

public sealed class ServiceCommandLineTests
{
    [Fact]
    public void The_flags_set_their_options_in_either_form()
    {
        // Mixes "--flag value" with "--flag=value". The database value has equals signs of its
        // own, so the split must be made at the first one.
        var (options, error) = ServiceCommandLine.Parse(["--urls", "http://127.0.0.1:5080", "--database=Host=db;Database=league", "--seed", "9", "--season-step=300", "--ball-seconds", "0.5", "--accept-unverified", "--ticket-key-file", "key.bin", "--referee-threads=3", "--referee-queue", "10"]);

        Assert.Null(error);
        Assert.Equal("http://127.0.0.1:5080", options!.Urls);
        Assert.Equal("Host=db;Database=league", options.Postgres);
        Assert.Equal((9, 300, 0.5), (options.Seed, options.StartStep, options.BallSeconds));
        Assert.Equal((true, "key.bin", 3, 10), (options.AcceptUnverified, options.TicketKeyFile, options.RefereeThreads, options.RefereeQueue));
        Assert.False(ServiceCommandLine.Parse([]).Options!.AcceptUnverified);
    }

    /// <summary>
    /// The flags here are known, apart from --colour, and have a value that does not suit them. An
    /// empty name counts as a value given, so --revoke-scorer answers "wants" and not "needs a
    /// value".
    /// </summary>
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
    [InlineData("--referee-threads", "0", "--referee-threads wants a whole number from 1 to 4096")]
    [InlineData("--referee-queue", "lots", "--referee-queue wants a whole number from 1 to 4096")]
    public void A_bad_flag_is_refused_with_the_reason(string flag, string value, string reason)
    {
        var (options, error) = ServiceCommandLine.Parse([flag, value]);

        Assert.Null(options);
        // Compares the start alone, so a message may go on to say more about the value.
        Assert.StartsWith(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The error comes first because the params array has to be last. A following flag is not
    /// swallowed as a value, so --seed before --urls is missing one, and an argument starting with
    /// @ is not opened as a file of flags.
    /// </summary>
    [Theory]
    [InlineData("--seed needs a value", "--seed", "--urls", "http://127.0.0.1:9")]
    [InlineData("--urls needs a value", "--urls")]
    [InlineData("unexpected argument 'extra'", "--help", "extra")]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--no-rate-limits takes no value", "--no-rate-limits=yes")]
    [InlineData("unexpected argument '@flags.txt'", "@flags.txt")]
    public void A_bad_command_line_names_its_fault(string error, params string[] args) =>
        Assert.Equal((null, error), ServiceCommandLine.Parse(args));

    [Fact]
    public void Values_are_taken_as_written_and_the_last_of_a_repeated_flag_wins()
    {
        // Nothing after the equals sign means an empty string, not a missing value. A single dash
        // does not make a flag, so -4 is read as the seed, and the later 5 then replaces it.
        var (options, error) = ServiceCommandLine.Parse(["--promo-link=", "--seed", "-4", "--seed=5", "--standings-fallback-memory", "--exit-with-stdin"]);

        Assert.Null(error);
        Assert.Equal(("", 5, true), (options!.PromoLink, options.Seed, options.MemoryStandingsFallback));
        Assert.Equal(new LeagueServiceOptions().Urls, options.Urls);
    }

    [Fact]
    public void The_readme_lists_exactly_the_options_the_service_takes()
    {
        var listed = ReadmeOptions.Listed("The league service");

        // Both lists are sorted, so the readme may keep its own order, but an option added or
        // dropped on one side alone fails here.
        Assert.Equal(ServiceCommandLine.OptionNames.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
    }
}
