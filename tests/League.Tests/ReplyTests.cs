/*
 * Pins the reply format with written-out examples: '#' ends a table row, '|' parts the fields, and
 * text after the last '#' is dropped but still counted as a piece. Tables are mostly parsed
 * against a grid of 3 by 3, small enough for one row or field too many to be refused. Line replies
 * have no grid and keep '#' as ordinary text.
 */
using Xunit;

namespace CreaseRush.League.Tests;

public sealed class ReplyTests
{
    private static readonly GridSize Small = new(3, 3);

    /// <summary>
    /// Each entry holds the text, the expected rows and the piece count, which is one more than the
    /// rows. "a|b" therefore gives no rows and one piece.
    /// </summary>
    public static TheoryData<string, string[][], int> WellFormed() => new()
    {
        { "a|b#", [["a", "b"]], 2 },
        { "a|b", [], 1 },
        { "a|b#c", [["a", "b"]], 2 },
        { "a||b#", [["a", "", "b"]], 2 },
        { "a|#|b#", [["a", ""], ["", "b"]], 3 },
        { " a | b#", [[" a ", " b"]], 2 },
        { "#", [[""]], 2 },
        { "", [], 1 },
        { "x#y#z#", [["x"], ["y"], ["z"]], 4 },
    };

    [Theory]
    [MemberData(nameof(WellFormed))]
    public void A_table_reply_splits_at_hashes_then_bars_keeping_empty_fields_and_dropping_the_last_piece(string text, string[][] rows, int pieces)
    {
        var reply = TableReply.Parse(text, Small, out var fault);

        Assert.Null(fault);
        Assert.NotNull(reply);
        Assert.Equal(pieces, reply.PieceCount);
        Assert.Equal(rows, reply.Rows);
    }

    /// <summary>
    /// Faults count rows from 0, and a closing bar opens one more empty field, so "a|b|c|" has 4.
    /// </summary>
    [Theory]
    [InlineData("a#b#c#d#", "4 rows where the grid holds 3")]
    [InlineData("a#b|c|d|e#", "row 1 has 4 fields where the grid holds 3")]
    [InlineData("a|b|c|#", "row 0 has 4 fields where the grid holds 3")]
    public void A_table_reply_with_more_rows_or_fields_than_the_grid_is_refused_whole(string text, string fault)
    {
        Assert.Null(TableReply.Parse(text, Small, out var why));
        Assert.Equal(fault, why);
    }

    [Theory]
    [InlineData("0|No live match", new[] { "0", "No live match" })]
    [InlineData("1|a#b|", new[] { "1", "a#b", "" })]
    [InlineData("|", new[] { "", "" })]
    public void A_single_line_reply_is_split_at_bars_only(string text, string[] fields) =>
        Assert.Equal(fields, LineReply.Parse(text, out _));

    /// <summary>
    /// The last case ends in '#', which doesn't part fields here, so it is still a single field.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("http://x/a.png#")]
    public void A_single_line_reply_with_fewer_than_two_fields_is_refused(string text)
    {
        Assert.Null(LineReply.Parse(text, out var fault));
        Assert.Equal("fewer than two fields", fault);
    }

    [Fact]
    public void Formatting_and_parsing_give_back_the_same_rows()
    {
        // The row with one empty field formats as a bare '#', hence the double '#' at the end of
        // the text.
        string[][] rows = [["01", "09", "", "+0.482"], ["x"], [""]];

        var text = TableReply.Format(rows);

        Assert.Equal("01|09||+0.482#x##", text);
        Assert.Equal(rows, TableReply.Parse(text, new GridSize(3, 4), out _)!.Rows);
    }

    /// <summary>
    /// LineReply.Format refuses '#' as well, although its parser would not split there.
    /// </summary>
    [Theory]
    [InlineData("a#b")]
    [InlineData("a|b")]
    public void A_field_holding_a_separator_cannot_be_formatted(string field)
    {
        Assert.Throws<ArgumentException>(() => TableReply.Format([[field]]));
        Assert.Throws<ArgumentException>(() => LineReply.Format("1", field));
    }
}
