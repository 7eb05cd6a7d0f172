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
internal readonly record struct LayoutLine(int Start, int Count, float X, float Y, float Width);

/// <summary>
/// A label's committed text laid out once: code points and lines, in font units relative to the
/// label's position (horizontally by its alignment, vertically centred). Drawing scales it.
/// </summary>
internal sealed class TextLayout
{
    public const float LineSpacing = 1.12f;

    private TextLayout(int[] codepoints, LayoutLine[] lines, float width, float height)
    {
        Codepoints = codepoints;
        Lines = lines;
        Width = width;
        Height = height;
    }

    public int[] Codepoints { get; }

    public LayoutLine[] Lines { get; }

    public float Width { get; }

    public float Height { get; }

    // What the layout was made from, so a change of size, width or alignment without a commit is noticed.
    public int Version { get; init; }

    public float FontSize { get; init; }

    public float MaxWidth { get; init; }

    public TextAlignment Alignment { get; init; }

    /// <summary>Lays <paramref name="text"/> out, wrapping at spaces to <paramref name="wrapWidth"/> font units (0: no wrapping).</summary>
    public static TextLayout Build(string text, IGlyphMetrics metrics, float wrapWidth, TextAlignment alignment, int version = 0, float fontSize = 0f, float maxWidth = 0f)
    {
        var builder = new Builder(metrics, wrapWidth, text.Length);
        var paragraph = new List<int>();
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\r')
            {
                continue;
            }

            if (cp == '\n')
            {
                builder.AddParagraph(paragraph);
                paragraph.Clear();
                continue;
            }

            paragraph.Add(cp == '\t' ? ' ' : cp);
        }

        builder.AddParagraph(paragraph);

        var lines = builder.Lines;
        var lineAdvance = metrics.LineHeight * LineSpacing;
        var height = ((lines.Count - 1) * lineAdvance) + metrics.LineHeight;
        var laid = new LayoutLine[lines.Count];
        var widest = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            var (start, count, width) = lines[i];
            widest = MathF.Max(widest, width);
            var x = alignment switch
            {
                TextAlignment.Left => 0f,
                TextAlignment.Right => -width,
                _ => -width / 2f,
            };
            laid[i] = new LayoutLine(start, count, x, (i * lineAdvance) - (height / 2f), width);
        }

        return new TextLayout([.. builder.Codepoints], laid, widest, height)
        {
            Version = version,
            FontSize = fontSize,
            MaxWidth = maxWidth,
            Alignment = alignment,
        };
    }

    // Greedy wrapping: words move to the next line when they would pass the width; the spaces at a
    // wrap are dropped; a word wider than the whole width is broken between letters.
    private sealed class Builder(IGlyphMetrics metrics, float wrapWidth, int capacity)
    {
        private int lineStart;
        private float lineWidth;

        public List<int> Codepoints { get; } = new(capacity);

        public List<(int Start, int Count, float Width)> Lines { get; } = [];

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

/// <summary>The host's <see cref="ITextLayouter"/>: lays each committed label out once into its layout slot.</summary>
internal sealed class TextLayouter(IGlyphMetrics metrics, float fontUnitsPerEm) : ITextLayouter
{
    public void Layout(TextLabel label)
    {
        var wrap = label.MaxWidth > 0f && label.FontSize > 0f ? label.MaxWidth / label.FontSize * fontUnitsPerEm : 0f;
        label.LayoutData = TextLayout.Build(label.CommittedText, metrics, wrap, label.Alignment, label.Version, label.FontSize, label.MaxWidth);
    }
}
