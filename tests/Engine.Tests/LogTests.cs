/*
 * Checks that text written to a `Log` has its control characters turned into visible escapes
 * before it is kept in `Lines` or handed to `Sink`. The theory compares both destinations with one
 * expected text; the fact calls `Log.Escape` directly for repeated, clean and null input.
 */
using Xunit;

namespace CreaseRush.Engine.Tests;

public sealed class LogTests
{
    [Theory]
    [InlineData("Refused to open a link: https://a.example/\u001b[2J\u001b]0;owned\u0007", "Refused to open a link: https://a.example/\\x1B[2J\\x1B]0;owned\\x07")]
    [InlineData("over\bwrite\vtab\fpage", "over\\x08write\\x0Btab\\x0Cpage")]
    [InlineData("two\nlines\r\nand\ta tab", "two\\nlines\\r\\nand\\ta tab")]
    [InlineData("nul\0del\u007fcsi\u009b31m", "nul\\x00del\\x7Fcsi\\x9B31m")]
    [InlineData("line\u2028paragraph\u2029", "line\\u2028paragraph\\u2029")]
    [InlineData("Plain text, Ünïcødé, 日本, emoji 🏏 and a \\ stay as they are", "Plain text, Ünïcødé, 日本, emoji 🏏 and a \\ stay as they are")]
    public void Every_line_reaches_memory_and_the_sink_with_its_control_characters_escaped(string written, string kept)
    {
        var sunk = new List<string>();
        var log = new Log { Sink = sunk.Add };

        log.Write(written);

        Assert.Equal(kept, Assert.Single(log.Lines));
        Assert.Equal(kept, Assert.Single(sunk));
        Assert.DoesNotContain(kept, c => char.IsControl(c));
    }

    [Fact]
    public void Escaping_an_escaped_line_changes_nothing()
    {
        var once = Log.Escape("a\u001b[31mb\nc");
        Assert.Equal(once, Log.Escape(once));
        // Equal literals are one interned instance, so this passes only if `Escape` returns its
        // argument itself when nothing needs escaping.
        Assert.Same("clean", Log.Escape("clean"));
        Assert.Equal("", Log.Escape(null));
    }
}
