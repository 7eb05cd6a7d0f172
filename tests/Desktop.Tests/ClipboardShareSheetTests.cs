using CreaseRush.Desktop.Platform;
using CreaseRush.Engine;
using Xunit;

namespace CreaseRush.Desktop.Tests;

public sealed class ClipboardShareSheetTests
{
    [Fact]
    public void A_shared_text_lands_on_the_clipboard_whole_and_the_toast_says_so()
    {
        var clipboard = new FakeClipboard();
        var toast = new Toast();
        var log = new Log();
        var sheet = new ClipboardShareSheet(toast, log, clipboard);

        sheet.ShareText("KKR lead the contest with 120 points\nhttps://creaserush.example/get");
        sheet.ShareText("");

        Assert.Equal(["KKR lead the contest with 120 points\nhttps://creaserush.example/get", ""], clipboard.Written);
        Assert.Equal(ClipboardShareSheet.ToastText, toast.Text);
        Assert.True(log.Contains("Shared a text of 67 characters to the clipboard"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clipboard_that_cannot_be_written_is_toasted_and_logged_and_nothing_is_thrown(bool throws)
    {
        var clipboard = new FakeClipboard { Refuse = "no clipboard owner", Throw = throws };
        var toast = new Toast();
        var log = new Log();
        var sheet = new ClipboardShareSheet(toast, log, clipboard);

        sheet.ShareText("Beat my 1,290 points in Crease Rush");

        Assert.True(toast.IsVisible);
        Assert.Equal(ClipboardShareSheet.FailedText, toast.Text);
        Assert.Single(log.Lines, l => l.StartsWith("Could not share a text of 35 characters: the clipboard cannot be written", StringComparison.Ordinal));
    }

    private sealed class FakeClipboard : IClipboard
    {
        public List<string> Written { get; } = [];

        public string? Refuse { get; init; }

        public bool Throw { get; init; }

        public string? Write(string text)
        {
            if (Throw)
            {
                throw new InvalidOperationException(Refuse);
            }

            if (Refuse is null)
            {
                Written.Add(text);
            }

            return Refuse;
        }
    }
}
