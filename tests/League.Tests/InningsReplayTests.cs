/*
 * Checks that an innings record comes back unchanged from ToText and Parse, and that Parse answers
 * a bad document with null and a fault instead of throwing. One shared sample feeds nearly all the
 * tests: they write it as it is, vary it through a copy made with `with`, or swap one piece of its
 * text before parsing. The swaps are plain text replacements, so they rest on the exact spelling
 * ToText gives its fields.
 */
using CreaseRush.League;
using Xunit;

namespace CreaseRush.League.Tests;

public sealed class InningsReplayTests
{
    /// <summary>
    /// The press times must rise: the out-of-order case below moves the first press past the
    /// second. The long fractions make a writer that rounds its times fail the round trip.
    /// </summary>
    private static readonly InningsReplay Sample = new()
    {
        Seed = 123456,
        Settings = new ReplaySettings { Mode = 2, Overs = 5, Team = 4, Opponent = 7, Player1 = 7, Player2 = 4, Chase = true, Target = 61 },
        Presses =
        [
            new ReplayPress(ReplayPressKind.Main, 0.2),
            new ReplayPress(ReplayPressKind.Tap, 4.7333333333333343, 1.25f, -0.5f),
            new ReplayPress(ReplayPressKind.Key, 5.0166666666666657),
        ],
        Outcome = new ReplayOutcome { Runs = 10, Wickets = 1, Balls = [6, 4, -1], Result = "RCB NEEDS 52 RUNS TO WIN FROM 4 OVERS!" },
    };

    [Fact]
    public void A_record_reads_back_as_it_was_written_to_the_last_bit_of_every_time()
    {
        var back = InningsReplay.Parse(Sample.ToText(), out var fault);
        Assert.Null(fault);
        Assert.NotNull(back);
        Assert.Equal(Sample.Seed, back.Seed);
        Assert.Equal(Sample.Settings, back.Settings);
        // Presses are compared one by one and in order, with no tolerance on the times.
        Assert.Equal(Sample.Presses, back.Presses);
        Assert.Equal(Sample.Outcome!.Balls, back.Outcome!.Balls);
        Assert.Equal(Sample.Outcome.Result, back.Outcome.Result);
    }

    [Fact]
    public void A_daily_chase_keeps_its_pace_and_day_and_any_other_innings_writes_neither()
    {
        // The pace is 1.41666..., which has no short decimal form, so equal settings mean the text
        // kept the whole float.
        var daily = Sample with { Settings = Sample.Settings with { Mode = 1, Player1 = 0, Player2 = 0, Chase = false, Pace = 1f + (2.5f / 6f), Daily = 12 } };
        var back = InningsReplay.Parse(daily.ToText(), out var fault);
        Assert.Null(fault);
        Assert.Equal(daily.Settings, back!.Settings);

        // The sample sets neither pace nor day, so the text leaves both out and Parse has to fill
        // in 1 and 0.
        var text = Sample.ToText();
        Assert.DoesNotContain("pace", text);
        Assert.DoesNotContain("daily", text);
        Assert.Equal((1f, 0), (InningsReplay.Parse(text, out _)!.Settings.Pace, InningsReplay.Parse(text, out _)!.Settings.Daily));
    }

    [Theory]
    [InlineData("\"pace\":1.25", "\"pace\":3")]
    [InlineData("\"pace\":1.25", "\"pace\":0.5")]
    [InlineData("\"daily\":12", "\"daily\":-4")]
    public void A_daily_record_with_a_pace_or_day_out_of_range_is_refused(string good, string bad)
    {
        // The mode stays 2 here, so pace and day are written because of their values, not because
        // of the mode.
        var text = (Sample with { Settings = Sample.Settings with { Pace = 1.25f, Daily = 12 } }).ToText();
        // Replacing a piece that is not there would leave a good record; this shows a stale piece
        // for what it is.
        Assert.Contains(good, text);
        Assert.Null(InningsReplay.Parse(text.Replace(good, bad, StringComparison.Ordinal), out var fault));
        Assert.Equal("the replay's settings are out of range", fault);
    }

    [Fact]
    public void A_record_of_other_rules_is_refused_with_a_line_naming_both_versions()
    {
        // One above the current version, so the test still holds when CurrentRules is raised.
        var text = (Sample with { Rules = InningsReplay.CurrentRules + 1 }).ToText();
        Assert.Null(InningsReplay.Parse(text, out var fault));
        Assert.Equal($"the replay was played under rules version {InningsReplay.CurrentRules + 1}; this game plays version {InningsReplay.CurrentRules}", fault);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("{\"format\":\"crease-rush-replay\"")]
    [InlineData("{\"format\":\"something else\",\"version\":1}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":\"crease-rush-replay\",\"version\":1,\"rules\":1,\"seed\":\"x\"}")]
    public void A_damaged_or_foreign_document_is_refused_not_thrown(string text)
    {
        Assert.Null(InningsReplay.Parse(text, out var fault));
        Assert.False(string.IsNullOrEmpty(fault));
    }

    /// <summary>
    /// A first press at 9 comes after the second at about 4.73, which breaks the order; the other
    /// cases spoil a value on its own.
    /// </summary>
    [Theory]
    [InlineData("\"overs\":5", "\"overs\":0")]
    [InlineData("\"team\":4", "\"team\":99")]
    [InlineData("\"mode\":2", "\"mode\":7")]
    [InlineData("\"time\":0.2", "\"time\":-1")]
    [InlineData("\"time\":0.2", "\"time\":9")]
    [InlineData("\"kind\":\"key\"", "\"kind\":\"jump\"")]
    [InlineData("\"seed\":123456", "\"seed\":1.5")]
    public void A_record_out_of_range_or_out_of_order_is_refused(string good, string bad)
    {
        var text = Sample.ToText();
        Assert.Contains(good, text);
        Assert.Null(InningsReplay.Parse(text.Replace(good, bad, StringComparison.Ordinal), out var fault));
        Assert.False(string.IsNullOrEmpty(fault));
    }

    [Fact]
    public void Every_cut_of_a_record_is_refused()
    {
        var text = Sample.ToText();
        // Runs from the empty text up to a cut that lacks the last two characters.
        for (var length = 0; length < text.Length - 1; length++)
        {
            Assert.Null(InningsReplay.Parse(text[..length], out _));
        }
    }
}
