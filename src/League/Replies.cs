using System.Globalization;
using System.Text;

namespace CreaseRush.League;

/// <summary>
/// A table reply: rows each followed by "#", fields within a row separated by "|". Empty fields count,
/// nothing is trimmed or unescaped, and the text after the last "#" is not a row.
/// </summary>
public sealed class TableReply
{
    /// <summary>The row separator.</summary>
    public const char RowEnd = '#';

    /// <summary>The field separator.</summary>
    public const char FieldSeparator = '|';

    private TableReply(int pieceCount, string[][] rows)
    {
        PieceCount = pieceCount;
        Rows = rows;
    }

    /// <summary>Pieces of the split at "#": the rows plus the dropped last piece.</summary>
    public int PieceCount { get; }

    /// <summary>The rows in order from row 0, each with its fields.</summary>
    public IReadOnlyList<string[]> Rows { get; }

    /// <summary>
    /// Splits <paramref name="text"/> into rows and fields. Null, with the <paramref name="fault"/>, when the reply has
    /// more rows or a row more fields than <paramref name="grid"/> holds; shorter rows and fewer rows are normal.
    /// </summary>
    public static TableReply? Parse(string text, GridSize grid, out string? fault)
    {
        ArgumentNullException.ThrowIfNull(text);
        var span = text.AsSpan();
        var pieces = span.Count(RowEnd) + 1;
        var rowCount = pieces - 1;
        if (rowCount > grid.Rows)
        {
            fault = $"{rowCount} rows where the grid holds {grid.Rows}";
            return null;
        }

        // Checked whole before anything is split, so a bad reply costs no strings.
        var start = 0;
        for (var i = 0; i < rowCount; i++)
        {
            var end = text.IndexOf(RowEnd, start);
            var fields = span[start..end].Count(FieldSeparator) + 1;
            if (fields > grid.Columns)
            {
                fault = $"row {i.ToString(CultureInfo.InvariantCulture)} has {fields} fields where the grid holds {grid.Columns}";
                return null;
            }

            start = end + 1;
        }

        var rows = new string[rowCount][];
        start = 0;
        for (var i = 0; i < rowCount; i++)
        {
            var end = text.IndexOf(RowEnd, start);
            rows[i] = SplitFields(text, start, end);
            start = end + 1;
        }

        fault = null;
        return new TableReply(pieces, rows);
    }

    /// <summary>The reply text for <paramref name="rows"/>: each row's fields joined by "|", each row followed by "#".</summary>
    public static string Format(IEnumerable<IReadOnlyList<string>> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var text = new StringBuilder();
        foreach (var row in rows)
        {
            AppendFields(text, row);
            text.Append(RowEnd);
        }

        return text.ToString();
    }

    internal static void AppendFields(StringBuilder text, IReadOnlyList<string> fields)
    {
        for (var j = 0; j < fields.Count; j++)
        {
            var field = fields[j] ?? "";
            if (field.Contains(RowEnd, StringComparison.Ordinal) || field.Contains(FieldSeparator, StringComparison.Ordinal))
            {
                throw new ArgumentException($"a field cannot hold '{RowEnd}' or '{FieldSeparator}': '{field}'", nameof(fields));
            }

            if (j > 0)
            {
                text.Append(FieldSeparator);
            }

            text.Append(field);
        }
    }

    internal static string[] SplitFields(string text, int start, int end)
    {
        var fields = new string[text.AsSpan(start, end - start).Count(FieldSeparator) + 1];
        for (var j = 0; j < fields.Length; j++)
        {
            var bar = j == fields.Length - 1 ? end : text.IndexOf(FieldSeparator, start, end - start);
            fields[j] = text[start..bar];
            start = bar + 1;
        }

        return fields;
    }
}

/// <summary>A single-line reply: the whole text split at "|" into fields, at least two of them.</summary>
public static class LineReply
{
    /// <summary>The fields, or null with the <paramref name="fault"/> when there are fewer than two.</summary>
    public static string[]? Parse(string text, out string? fault)
    {
        ArgumentNullException.ThrowIfNull(text);
        var fields = TableReply.SplitFields(text, 0, text.Length);
        if (fields.Length < 2)
        {
            fault = "fewer than two fields";
            return null;
        }

        fault = null;
        return fields;
    }

    /// <summary>The reply text for <paramref name="fields"/>, joined by "|".</summary>
    public static string Format(params IReadOnlyList<string> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var text = new StringBuilder();
        TableReply.AppendFields(text, fields);
        return text.ToString();
    }
}
