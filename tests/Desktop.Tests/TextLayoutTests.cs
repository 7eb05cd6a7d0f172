using CreaseRush.Desktop.Text;
using CreaseRush.Engine;
using Xunit;

namespace CreaseRush.Desktop.Tests;

public sealed class TextLayoutTests
{
    // Every glyph 10 units wide, lines 20 high: widths are easy to read in the cases.
    private sealed class FixedMetrics : IGlyphMetrics
    {
        public float Advance(int codepoint) => 10f;

        public float LineHeight => 20f;

        public float Spacing => 0f;
    }

    private static readonly FixedMetrics Metrics = new();

    private static string[] Lines(TextLayout layout)
    {
        var lines = new string[layout.Lines.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            var line = layout.Lines[i];
            var text = new System.Text.StringBuilder();
            for (var c = 0; c < line.Count; c++)
            {
                text.Append(char.ConvertFromUtf32(layout.Codepoints[line.Start + c]));
            }

            lines[i] = text.ToString();
        }

        return lines;
    }

    [Theory]
    [InlineData("TAP TIME SCORE", 0f, new[] { "TAP TIME SCORE" })]
    [InlineData("TAP TIME SCORE", 80f, new[] { "TAP TIME", "SCORE" })]
    [InlineData("TAP TIME SCORE", 50f, new[] { "TAP", "TIME", "SCORE" })]
    [InlineData("TAP    TIME", 60f, new[] { "TAP", "TIME" })]
    [InlineData("BOUNDARY", 30f, new[] { "BOU", "NDA", "RY" })]
    [InlineData("4 RUNS\nOUT", 0f, new[] { "4 RUNS", "OUT" })]
    [InlineData("A\r\n\nB", 0f, new[] { "A", "", "B" })]
    [InlineData("  indented", 0f, new[] { "  indented" })]
    [InlineData("", 50f, new[] { "" })]
    public void Text_wraps_at_spaces_within_the_width(string text, float wrap, string[] expected)
    {
        Assert.Equal(expected, Lines(TextLayout.Build(text, Metrics, wrap, TextAlignment.Left)));
    }

    [Fact]
    public void Trailing_spaces_take_no_width_so_centred_text_stays_centred()
    {
        var layout = TextLayout.Build("GO   \nWIN", Metrics, 0f, TextAlignment.Center);
        Assert.Equal(20f, layout.Lines[0].Width);
        Assert.Equal(-10f, layout.Lines[0].X);
        Assert.Equal(-15f, layout.Lines[1].X);
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, -25f)]
    [InlineData(TextAlignment.Right, -50f)]
    public void Lines_are_placed_by_alignment_and_the_block_is_centred_vertically(TextAlignment alignment, float x)
    {
        var layout = TextLayout.Build("HELLO\nHELLO", Metrics, 0f, alignment);
        Assert.All(layout.Lines, line => Assert.Equal(x, line.X));
        Assert.Equal(-layout.Height / 2f, layout.Lines[0].Y);
        Assert.Equal(layout.Lines[0].Y + (20f * TextLayout.LineSpacing), layout.Lines[1].Y);
    }

    [Fact]
    public void Characters_outside_the_basic_plane_are_one_glyph()
    {
        var layout = TextLayout.Build("₹ 5 🏏", Metrics, 0f, TextAlignment.Left);
        Assert.Equal([0x20B9, ' ', '5', ' ', 0x1F3CF], layout.Codepoints);
    }

    [Theory]
    [InlineData("TAP TIME SCORE", 80f, 2, 1f, new[] { "TAP TIME", "SCORE" }, 1f)]
    [InlineData("TAP TIME SCORE", 80f, 1, 1f, new[] { "TAP\u2026" }, 1f)]
    [InlineData("ONE TWO THREE FOUR FIVE", 90f, 2, 1f, new[] { "ONE TWO", "THREE\u2026" }, 1f)]
    [InlineData("TAP TIME SCORE", 80f, 1, 0.5f, new[] { "TAP TIME SCORE" }, 0.5596f)]
    [InlineData("TAP TIME SCORE", 80f, 1, 0.8f, new[] { "TAP TIME\u2026" }, 0.8f)]
    [InlineData("BOUNDARY", 30f, 3, 1f, new[] { "BO\u2026" }, 1f)]
    [InlineData("A BOUNDARY B", 60f, 3, 1f, new[] { "A", "BOUND\u2026", "B" }, 1f)]
    [InlineData("4 RUNS\nOUT", 0f, 1, 1f, new[] { "4 RUNS\u2026" }, 1f)]
    [InlineData("GO", 80f, 1, 0.5f, new[] { "GO" }, 1f)]
    public void Fitted_text_shrinks_first_then_ends_after_a_whole_word_with_an_ellipsis(string text, float wrap, int maxLines, float minScale, string[] expected, float scale)
    {
        var layout = TextLayout.Fit(text, Metrics, wrap, maxLines, minScale, TextAlignment.Left);

        Assert.Equal(expected, Lines(layout));
        Assert.Equal(scale, layout.Scale, 3);
        Assert.All(layout.Lines, line => Assert.True(wrap == 0f || line.Width * layout.Scale <= wrap + 0.01f, $"a line is {line.Width * layout.Scale} wide"));
    }

    // A freely wrapping label (no line limit) and one fitted into lines take different paths through the layouter.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_text_that_comes_back_is_laid_out_without_allocating_and_a_label_set_differently_gets_its_own_layout(int maxLines)
    {
        var layouter = new TextLayouter(Metrics, 20f);
        var label = new TextLabel { FontSize = 1f, MaxWidth = 6f, MaxLines = maxLines };
        string[] texts = ["Loading... 41 %", "Loading... 42 %", "Loading... 100 %", "Loading... 41 %"];
        foreach (var text in texts)
        {
            label.SetText(text);
            layouter.Layout(label);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var text in texts)
        {
            label.SetText(text);
            layouter.Layout(label);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var layout = Assert.IsType<TextLayout>(label.LayoutData);
        Assert.True(layout.IsFor(label));
        Assert.Equal(["Loading...", "41 %"], Lines(layout));

        label.FontSize = 0.5f;
        Assert.False(layout.IsFor(label));
        layouter.Layout(label);
        Assert.Equal(["Loading... 41 %"], Lines((TextLayout)label.LayoutData!));
    }

    [Fact]
    public void The_kept_layouts_stay_within_their_capacity_however_many_texts_pass()
    {
        var layouter = new TextLayouter(Metrics, 20f);
        var label = new TextLabel { FontSize = 1f, MaxLines = 1 };
        for (var i = 0; i < TextLayouter.Capacity + 500; i++)
        {
            label.SetText(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            layouter.Layout(label);
            Assert.True(layouter.Count <= TextLayouter.Capacity);
        }

        Assert.Equal(["4595"], Lines((TextLayout)label.LayoutData!));
    }

    // The loading screen's percentage, anew on every visit: the label of the visit before has gone with its scene.
    [Fact]
    public void A_label_of_a_later_scene_lays_its_texts_out_in_the_arrays_a_destroyed_label_left_behind()
    {
        string[] texts = ["Loading... 0 %", "Loading... 10 %", "Loading... 100 %"];
        var host = new CreaseRush.Engine.Hosting.HeadlessHost();
        var layouter = new TextLayouter(Metrics, 20f);
        host.World.TextLayouter = layouter;
        host.World.RegisterScene("Loading", scene => scene.Create("Percentage").AddComponent<TextLabel>().FontSize = 1f);
        host.World.RegisterScene("Menu", _ => { });

        TextLabel Visit()
        {
            host.World.LoadSceneNow("Loading");
            host.World.Frame(0.016f);
            var label = host.World.Find("Percentage")!.GetComponent<TextLabel>()!;
            label.SetText(texts[0]);
            return label;
        }

        var first = Visit();
        foreach (var text in texts)
        {
            first.SetText(text);
        }

        host.World.LoadSceneNow("Menu");
        Assert.Null(first.LayoutData);

        var second = Visit();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 1; i < texts.Length; i++)
        {
            second.SetText(texts[i]);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(["Loading... 100 %"], Lines((TextLayout)second.LayoutData!));
    }
}
