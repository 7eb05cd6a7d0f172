using CreaseRush.Engine;

namespace CreaseRush.Desktop.Text;

/// <summary>Glyph widths in font units, as the layout needs them.</summary>
internal interface IGlyphMetrics
{
    float Advance(int codepoint);

    float LineHeight { get; }

    float Spacing { get; }
}

/// <summary>One laid-out line: a run of <see cref="TextLayout.Codepoints"/> and where it starts, in font units from the label's position.</summary>
/// <summary>What a label's layout depends on: its committed text and how it is to be set.</summary>
internal readonly record struct LayoutKey(string Text, float FontSize, float MaxWidth, TextAlignment Alignment, int MaxLines, float MinFontSize)
{
    public static LayoutKey Of(TextLabel label) =>
        new(label.CommittedText, label.FontSize, label.MaxWidth, label.Alignment, label.MaxLines, label.MinFontSize);
}

internal readonly record struct LayoutLine(int Start, int Count, float X, float Y, float Width);

/// <summary>
/// A label's committed text laid out once: code points and lines, in font units relative to the
/// label's position (horizontally by its alignment, vertically centred). Drawing scales it.
/// </summary>
internal sealed record TextLayout
{
    public const float LineSpacing = 1.12f;

    private TextLayout(int[] codepoints, LayoutLine[] lines, float width, float height)
    {
        Codepoints = codepoints;
        Lines = lines;
        Width = width;
        Height = height;
    }

    public int[] Codepoints { get; private set; }

    public LayoutLine[] Lines { get; private set; }

    public float Width { get; private set; }

    public float Height { get; private set; }

    // What the layout was made from, so a change of text, size, width or alignment without a commit is noticed.
    public LayoutKey Key { get; internal set; }

    public TextAlignment Alignment { get; private set; }

    /// <summary>The size the text is drawn at, as a share of its label's size: below 1 when it was shrunk to fit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>True for a layout its label owns and lays out again in place on each commit.</summary>
    internal bool IsOwned { get; init; }

    /// <summary>An empty layout a label owns, to be laid out in place (<see cref="Relay"/>).</summary>
    internal static TextLayout Owned() => new([], [], 0f, 0f) { IsOwned = true };

    /// <summary>True when this is the layout of <paramref name="label"/>'s committed text as the label stands now.</summary>
    public bool IsFor(TextLabel label) => Key == LayoutKey.Of(label);

    /// <summary>Lays <paramref name="text"/> out, wrapping at spaces to <paramref name="wrapWidth"/> font units (0: no wrapping).</summary>
    public static TextLayout Build(string text, IGlyphMetrics metrics, float wrapWidth, TextAlignment alignment)
    {
        var builder = new Builder(metrics);
        builder.Lay(text, wrapWidth);
        var lines = new LayoutLine[builder.Lines.Count];
        var (width, height) = builder.Place(alignment, lines);
        return new TextLayout([.. builder.Codepoints], lines, width, height) { Alignment = alignment };
    }

    /// <summary>Lays <paramref name="text"/> out again into this layout, reusing its arrays where the lengths match.</summary>
    internal void Relay(string text, float wrapWidth, LayoutKey key, Builder builder, ArrayShelf shelf)
    {
        builder.Lay(text, wrapWidth);
        var codepoints = Codepoints.Length == builder.Codepoints.Count ? Codepoints : shelf.Swap(Codepoints, builder.Codepoints.Count);
        builder.Codepoints.CopyTo(codepoints);
        var lines = Lines.Length == builder.Lines.Count ? Lines : shelf.Swap(Lines, builder.Lines.Count);
        (Width, Height) = builder.Place(key.Alignment, lines);
        Codepoints = codepoints;
        Lines = lines;
        Key = key;
        Alignment = key.Alignment;
        Scale = 1f;
    }

    /// <summary>
    /// Lays <paramref name="text"/> out in at most <paramref name="maxLines"/> lines of <paramref name="wrapWidth"/> font units
    /// (0: only its own line breaks count), never breaking a word: it first shrinks, step by step down to
    /// <paramref name="minScale"/> of its size, and if it still does not fit, the last line ends after the last whole word
    /// that fits, with an ellipsis (a single word wider than a line keeps what fits of it, with an ellipsis).
    /// </summary>
    public static TextLayout Fit(string text, IGlyphMetrics metrics, float wrapWidth, int maxLines, float minScale, TextAlignment alignment)
    {
        minScale = Math.Clamp(minScale, 0.1f, 1f);
        var scale = 1f;
        while (true)
        {
            var width = wrapWidth > 0f ? wrapWidth / scale : 0f;
            var lines = WordLines(text, metrics, width, out var cut);
            if ((lines.Count <= maxLines && !cut) || scale <= minScale)
            {
                if (lines.Count > maxLines)
                {
                    lines.RemoveRange(maxLines, lines.Count - maxLines);
                    lines[^1] = Ellipsize(lines[^1], metrics, width);
                }

                return Build(string.Join('\n', lines), metrics, 0f, alignment) with { Scale = scale };
            }

            scale = MathF.Max(minScale, scale * 0.93f);
        }
    }

    private const string Ellipsis = "\u2026";

    // Whole words per line; a word wider than a line has its own line, cut to what fits with an ellipsis.
    private static List<string> WordLines(string text, IGlyphMetrics metrics, float width, out bool cut)
    {
        cut = false;
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "", StringComparison.Ordinal).Replace('\t', ' ').Split('\n'))
        {
            var first = lines.Count;
            var words = Words(paragraph, out var lead);
            var line = new System.Text.StringBuilder(lead);
            var lineWidth = Measure(lead, metrics);
            var gap = "";
            foreach (var word in words)
            {
                var wordWidth = Measure(word.Text, metrics);
                var gapWidth = Measure(gap, metrics);
                if (width > 0f && line.Length > 0 && lineWidth + gapWidth + wordWidth > width)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                    lineWidth = 0f;
                }
                else
                {
                    line.Append(gap);
                    lineWidth += gapWidth;
                }

                if (width > 0f && wordWidth > width)
                {
                    cut = true;
                    lines.Add(Ellipsize(word.Text, metrics, width));
                    lineWidth = 0f;
                    gap = "";
                    continue;
                }

                line.Append(word.Text);
                lineWidth += wordWidth;
                gap = word.Gap;
            }

            if (line.Length > 0 || lines.Count == first)
            {
                lines.Add(line.ToString());
            }
        }

        return lines;
    }

    // The words of a paragraph with the spaces that follow each, and the spaces before the first.
    private static List<(string Text, string Gap)> Words(string paragraph, out string lead)
    {
        var words = new List<(string, string)>();
        var i = 0;
        while (i < paragraph.Length && paragraph[i] == ' ')
        {
            i++;
        }

        lead = paragraph[..i];
        while (i < paragraph.Length)
        {
            var start = i;
            while (i < paragraph.Length && paragraph[i] != ' ')
            {
                i++;
            }

            var end = i;
            while (i < paragraph.Length && paragraph[i] == ' ')
            {
                i++;
            }

            words.Add((paragraph[start..end], paragraph[end..i]));
        }

        return words;
    }

    // The line with an ellipsis after its last whole word that leaves room for it; a lone word keeps what fits of it.
    private static string Ellipsize(string line, IGlyphMetrics metrics, float width)
    {
        var room = width > 0f ? width : float.MaxValue;
        var text = line.TrimEnd(' ');
        while (text.Length > 0 && Measure(text + Ellipsis, metrics) > room)
        {
            var space = text.LastIndexOf(' ');
            text = space > 0 ? text[..space].TrimEnd(' ') : text[..PreviousBoundary(text)];
        }

        return text + Ellipsis;
    }

    private static int PreviousBoundary(string text) =>
        text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? text.Length - 2 : text.Length - 1;

    private static float Measure(string text, IGlyphMetrics metrics)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += metrics.Advance(rune.Value) + metrics.Spacing;
        }

        return width;
    }

    // Greedy wrapping: words move to the next line when they would pass the width; the spaces at a
    // wrap are dropped; a word wider than the whole width is broken between letters.
    internal sealed class Builder(IGlyphMetrics metrics)
    {
        private readonly List<int> paragraph = [];
        private float wrapWidth;
        private int lineStart;
        private float lineWidth;

        public List<int> Codepoints { get; } = [];

        public List<(int Start, int Count, float Width)> Lines { get; } = [];

        public void Lay(string text, float wrap)
        {
            wrapWidth = wrap;
            Codepoints.Clear();
            Lines.Clear();
            paragraph.Clear();
            foreach (var rune in text.EnumerateRunes())
            {
                var cp = rune.Value;
                if (cp == '\r')
                {
                    continue;
                }

                if (cp == '\n')
                {
                    AddParagraph(paragraph);
                    paragraph.Clear();
                    continue;
                }

                paragraph.Add(cp == '\t' ? ' ' : cp);
            }

            AddParagraph(paragraph);
        }

        // Places the lines by the alignment into lines (as long as Lines); returns the widest line and the height.
        public (float Width, float Height) Place(TextAlignment alignment, LayoutLine[] lines)
        {
            var lineAdvance = metrics.LineHeight * LineSpacing;
            var height = ((Lines.Count - 1) * lineAdvance) + metrics.LineHeight;
            var widest = 0f;
            for (var i = 0; i < Lines.Count; i++)
            {
                var (start, count, width) = Lines[i];
                widest = MathF.Max(widest, width);
                var x = alignment switch
                {
                    TextAlignment.Left => 0f,
                    TextAlignment.Right => -width,
                    _ => -width / 2f,
                };
                lines[i] = new LayoutLine(start, count, x, (i * lineAdvance) - (height / 2f), width);
            }

            return (widest, height);
        }

        public void AddParagraph(List<int> paragraph)
        {
            lineStart = Codepoints.Count;
            lineWidth = 0f;
            var i = 0;
            var pendingFrom = -1;
            var pendingWidth = 0f;
            while (i < paragraph.Count)
            {
                if (paragraph[i] == ' ')
                {
                    pendingFrom = i;
                    pendingWidth = 0f;
                    while (i < paragraph.Count && paragraph[i] == ' ')
                    {
                        pendingWidth += Width(' ');
                        i++;
                    }

                    continue;
                }

                var wordFrom = i;
                var wordWidth = 0f;
                while (i < paragraph.Count && paragraph[i] != ' ')
                {
                    wordWidth += Width(paragraph[i]);
                    i++;
                }

                var lineHasText = Codepoints.Count > lineStart;
                if (wrapWidth > 0f && lineHasText && lineWidth + pendingWidth + wordWidth > wrapWidth)
                {
                    EndLine();
                }
                else if (pendingFrom >= 0)
                {
                    for (var s = pendingFrom; s < wordFrom; s++)
                    {
                        Codepoints.Add(' ');
                    }

                    lineWidth += pendingWidth;
                }

                pendingFrom = -1;
                pendingWidth = 0f;
                for (var c = wordFrom; c < i; c++)
                {
                    var advance = Width(paragraph[c]);
                    if (wrapWidth > 0f && Codepoints.Count > lineStart && lineWidth + advance > wrapWidth)
                    {
                        EndLine();
                    }

                    Codepoints.Add(paragraph[c]);
                    lineWidth += advance;
                }
            }

            EndLine();
        }

        private void EndLine()
        {
            Lines.Add((lineStart, Codepoints.Count - lineStart, lineWidth));
            lineStart = Codepoints.Count;
            lineWidth = 0f;
        }

        private float Width(int codepoint) => metrics.Advance(codepoint) + metrics.Spacing;
    }
}

/// <summary>
/// The host's <see cref="ITextLayouter"/>: lays each committed label out once into its layout slot, allocating nothing
/// in steady state. A label that wraps freely owns its layout and has it laid out again in place (arrays of the same
/// length reused, others kept on a shelf by length, where a destroyed label's arrays go too); a label fitted into a number of lines shares layouts kept by what
/// they were made from, so a text that comes back is not fitted again. The kept layouts are let go when they reach
/// <see cref="Capacity"/>, so changing texts cannot make them grow without end.
/// </summary>
internal sealed class TextLayouter(IGlyphMetrics metrics, float fontUnitsPerEm) : ITextLayouter
{
    public const int Capacity = 4096;

    private readonly Dictionary<LayoutKey, TextLayout> made = [];
    private readonly TextLayout.Builder builder = new(metrics);
    private readonly ArrayShelf shelf = new();

    public int Count => made.Count;

    public void Layout(TextLabel label)
    {
        var key = LayoutKey.Of(label);
        var wrap = label.MaxWidth > 0f && label.FontSize > 0f ? label.MaxWidth / label.FontSize * fontUnitsPerEm : 0f;
        if (label.MaxLines <= 0)
        {
            if (label.LayoutData is not TextLayout { IsOwned: true } own)
            {
                label.LayoutData = own = TextLayout.Owned();
            }

            own.Relay(label.CommittedText, wrap, key, builder, shelf);

            return;
        }

        if (!made.TryGetValue(key, out var layout))
        {
            if (made.Count >= Capacity)
            {
                made.Clear();
            }

            layout = TextLayout.Fit(label.CommittedText, metrics, wrap, label.MaxLines, MinScale(label), label.Alignment) with { Key = key };
            made[key] = layout;
        }

        label.LayoutData = layout;
    }

    public void Forget(TextLabel label)
    {
        if (label.LayoutData is TextLayout { IsOwned: true } own)
        {
            label.LayoutData = null;
            shelf.Keep(own.Codepoints);
            shelf.Keep(own.Lines);
        }
    }

    private static float MinScale(TextLabel label) =>
        label.MinFontSize > 0f && label.MinFontSize < label.FontSize ? label.MinFontSize / label.FontSize : 1f;
}

/// <summary>
/// Arrays put aside by length, so laying a text out again at a length seen before takes one from here; the arrays of
/// destroyed labels come here too (the next scene's labels take them). At most <see cref="PerLength"/> of a length.
/// </summary>
internal sealed class ArrayShelf
{
    public const int PerLength = 16;

    private readonly Dictionary<int, Stack<int[]>> codepoints = [];
    private readonly Dictionary<int, Stack<LayoutLine[]>> lines = [];

    public int[] Swap(int[] old, int length) => Swap(codepoints, old, length);

    public LayoutLine[] Swap(LayoutLine[] old, int length) => Swap(lines, old, length);

    public void Keep(int[] old) => Keep(codepoints, old);

    public void Keep(LayoutLine[] old) => Keep(lines, old);

    private static T[] Swap<T>(Dictionary<int, Stack<T[]>> shelf, T[] old, int length)
    {
        Keep(shelf, old);
        return length == 0 ? [] : shelf.TryGetValue(length, out var spare) && spare.Count > 0 ? spare.Pop() : new T[length];
    }

    private static void Keep<T>(Dictionary<int, Stack<T[]>> shelf, T[] old)
    {
        if (old.Length == 0)
        {
            return;
        }

        if (!shelf.TryGetValue(old.Length, out var stack))
        {
            shelf[old.Length] = stack = new Stack<T[]>();
        }

        if (stack.Count < PerLength)
        {
            stack.Push(old);
        }
    }
}
