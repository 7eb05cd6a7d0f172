/*
 * Checks TableReply and LineReply with FsCheck in two ways: arbitrary text is parsed and compared
 * with a plain string split, and tables built to fit a grid are formatted, parsed back, or
 * enlarged until they must be refused. Each property runs through Holds, which sets the number of
 * cases and the seed. The generators are static fields built from one another, and static
 * initializers run in textual order, so a generator has to stand below those it uses.
 */
using FsCheck;
using FsCheck.Fluent;
using Microsoft.FSharp.Core;
using Xunit;

namespace CreaseRush.League.Tests;

/// <summary>
/// The reply parsers over generated replies and grids, 1,000 cases a property. The seed is printed in the test
/// output; CREASE_PROPERTY_SEED replays it.
/// </summary>
public sealed class ReplyPropertyTests
{
    private const int Cases = 1000;

    /// <summary>
    /// An unset or unparsable variable falls back to a random seed. Being static, the seed is
    /// shared by the properties of a run, and the random value is never negative, so the cast keeps
    /// it.
    /// </summary>
    private static readonly ulong Seed = ulong.TryParse(Environment.GetEnvironmentVariable("CREASE_PROPERTY_SEED"), out var seed)
        ? seed
        : (ulong)Random.Shared.NextInt64(long.MaxValue);

    // Separators often, the rest of the text plain, now and then any UTF-16 unit (lone surrogates and controls too).
    private static readonly Gen<char> AnyChar = Gen.Frequency(
        (3, Gen.Elements(TableReply.RowEnd, TableReply.FieldSeparator)),
        (6, Gen.Elements('a', 'Z', '0', '9', ' ', '-', '+', '.', ',')),
        (1, Gen.Choose(0, char.MaxValue).Select(static unit => (char)unit)));

    private static readonly Gen<string> AnyText = AnyChar.ArrayOf().Select(static chars => new string(chars));

    /// <summary>
    /// Separators are filtered out because Format throws on them. Resize caps the length at 12, and
    /// an empty field remains possible.
    /// </summary>
    private static readonly Gen<string> Field = AnyChar
        .Where(static c => c is not TableReply.RowEnd and not TableReply.FieldSeparator)
        .ArrayOf()
        .Resize(12)
        .Select(static chars => new string(chars));

    /// <summary>
    /// Both bounds are inclusive, so grids with no rows or no columns occur too.
    /// </summary>
    private static readonly Gen<GridSize> AnyGrid = Gen.Zip(Gen.Choose(0, 12), Gen.Choose(0, 12))
        .Select(static size => new GridSize(size.Item1, size.Item2));

    /// <summary>
    /// Grids without columns are left out because even an empty row has one field. Each row draws
    /// its own width, so a grid of 3 rows and 4 columns gives 0 to 3 rows of 1 to 4 fields, often
    /// ragged.
    /// </summary>
    private static readonly Gen<Table> FittingTable =
        from grid in AnyGrid.Where(static grid => grid.Columns > 0)
        from count in Gen.Choose(0, grid.Rows)
        from rows in Gen.Choose(1, grid.Columns).SelectMany(width => Field.ArrayOf(width)).ArrayOf(count)
        select new Table(grid, rows);

    /// <summary>
    /// FsCheck prints a failing case through ToString, so the text is escaped to keep control
    /// characters and lone surrogates readable.
    /// </summary>
    public sealed record Reply(string Text, GridSize Grid)
    {
        public override string ToString() => $"{Grid} \"{Escaped(Text)}\"";
    }

    public sealed record Table(GridSize Grid, string[][] Rows)
    {
        public override string ToString() => $"{Grid} \"{Escaped(TableReply.Format(Rows))}\"";
    }

    /// <summary>
    /// ExtraFields counts from the grid's column limit, not from the row's present width.
    /// </summary>
    public sealed record Widened(Table Table, int Row, int ExtraFields);

    [Fact]
    public void The_table_parser_never_throws_and_agrees_with_a_plain_split() =>
        Holds(Prop.ForAll(Arb.From(Gen.Zip(AnyText, AnyGrid).Select(static pair => new Reply(pair.Item1, pair.Item2))), static reply =>
        {
            var parsed = TableReply.Parse(reply.Text, reply.Grid, out var fault);
            var expected = ReferenceTable(reply.Text, reply.Grid);
            if (expected is null)
            {
                // Only the presence of a fault is asked for here; the refusal properties further
                // down compare its wording.
                return parsed is null && !string.IsNullOrEmpty(fault);
            }

            // PieceCount includes the piece after the last row end, which is not a row: "a#b" has
            // two pieces and one row.
            return parsed is not null && fault is null
                && parsed.PieceCount == reply.Text.Split(TableReply.RowEnd).Length
                && SameRows(expected, parsed.Rows);
        }));

    [Fact]
    public void The_line_parser_never_throws_and_agrees_with_a_plain_split() =>
        Holds(Prop.ForAll(Arb.From(AnyText), static text =>
        {
            var parsed = LineReply.Parse(text, out var fault);
            // Split gives at least one piece even for empty text, so a length below 2 means that
            // no field separator was present.
            var expected = text.Split(TableReply.FieldSeparator);
            return expected.Length < 2
                ? parsed is null && fault == "fewer than two fields"
                : parsed is not null && fault is null && expected.SequenceEqual(parsed);
        }));

    [Fact]
    public void A_formatted_table_parses_back_to_its_rows() =>
        Holds(Prop.ForAll(Arb.From(FittingTable), static table =>
        {
            // Format ends each row with a separator, so two rows split into three pieces, the last
            // one empty. No rows give empty text, which is still one piece.
            var parsed = TableReply.Parse(TableReply.Format(table.Rows), table.Grid, out var fault);
            return parsed is not null && fault is null && SameRows(table.Rows, parsed.Rows) && parsed.PieceCount == table.Rows.Length + 1;
        }));

    [Fact]
    public void A_formatted_line_parses_back_to_its_fields() =>
        Holds(Prop.ForAll(Arb.From(Field.ArrayOf().Where(static fields => fields.Length >= 2)), static fields =>
            LineReply.Parse(LineReply.Format(fields), out _) is { } parsed && fields.SequenceEqual(parsed)));

    [Fact]
    public void A_table_with_a_row_more_than_the_grid_holds_is_refused_whole() =>
        Holds(Prop.ForAll(Arb.From(FittingTable.SelectMany(static table => Gen.Choose(1, 4), static (table, extra) => (table, extra))), static pair =>
        {
            var (table, extra) = pair;
            // Fills the grid, then goes past it: 3 rows in a grid of 5 with 2 extra get 5 - 3 + 2
            // = 4 more, 7 in all. The added rows have one field, so width can't be the cause of
            // the refusal.
            var rows = table.Rows.Concat(Enumerable.Repeat(new[] { "x" }, table.Grid.Rows - table.Rows.Length + extra)).ToArray();
            var parsed = TableReply.Parse(TableReply.Format(rows), table.Grid, out var fault);
            return parsed is null && fault == $"{rows.Length} rows where the grid holds {table.Grid.Rows}";
        }));

    [Fact]
    public void A_table_with_a_row_wider_than_the_grid_is_refused_whole() =>
        Holds(Prop.ForAll(Arb.From(
            from table in FittingTable.Where(static table => table.Rows.Length > 0)
            from row in Gen.Choose(0, table.Rows.Length - 1)
            from extra in Gen.Choose(1, 4)
            select new Widened(table, row, extra)), static widened =>
        {
            // The row is replaced in a copy, so the generated case stays intact for the failure
            // report.
            var rows = widened.Table.Rows.Select(static row => row.ToArray()).ToArray();
            var width = widened.Table.Grid.Columns + widened.ExtraFields;
            // With 4 columns and 2 extra fields the width is 6, so a row of 3 gains 3 empty
            // fields. The other rows still fit, which leaves this row as the one to blame.
            rows[widened.Row] = [.. rows[widened.Row], .. Enumerable.Repeat("", width - rows[widened.Row].Length)];

            // The first over-wide row is the one named.
            var parsed = TableReply.Parse(TableReply.Format(rows), widened.Table.Grid, out var fault);
            return parsed is null && fault == $"row {widened.Row} has {width} fields where the grid holds {widened.Table.Grid.Columns}";
        }));

    /// <summary>
    /// A plain second reading of the format to compare against, where null stands for a refusal.
    /// </summary>
    private static string[][]? ReferenceTable(string text, GridSize grid)
    {
        var pieces = text.Split(TableReply.RowEnd);
        var rows = new List<string[]>();
        // Stops before the last piece, whether or not it is empty, because a row counts only once
        // its row end has arrived.
        for (var i = 0; i < pieces.Length - 1; i++)
        {
            rows.Add(pieces[i].Split(TableReply.FieldSeparator));
        }

        if (rows.Count > grid.Rows)
        {
            return null;
        }

        foreach (var row in rows)
        {
            if (row.Length > grid.Columns)
            {
                return null;
            }
        }

        return [.. rows];
    }

    /// <summary>
    /// The counts are compared first because Zip stops at the shorter list and would hide missing
    /// rows.
    /// </summary>
    private static bool SameRows(IReadOnlyList<string[]> expected, IReadOnlyList<string[]> actual) =>
        expected.Count == actual.Count && expected.Zip(actual).All(static pair => pair.First.SequenceEqual(pair.Second, StringComparer.Ordinal));

    private static string Escaped(string text) =>
        string.Concat(text.Select(static c => char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:X4}" : c.ToString()));

    private static void Holds(Property property)
    {
        // Written before the check runs, so a failing run still shows the seed needed to repeat
        // it.
        TestContext.Current.TestOutputHelper?.WriteLine($"{Cases} cases, seed {Seed} (CREASE_PROPERTY_SEED)");
        // The throwing configuration turns a falsified property into an exception, which is what
        // makes xUnit fail the test.
        var config = Config.QuickThrowOnFailure
            .WithMaxTest(Cases)
            .WithReplay(FSharpOption<Replay>.Some(new Replay(new Rnd(Seed), FSharpOption<int>.None)));
        Check.One(config, property);
    }
}
