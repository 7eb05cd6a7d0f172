/*
 * Checks that sharing a text puts it on the clipboard and tells the player through a toast, and
 * that a failing clipboard ends in a different toast and a log line instead of an exception. One
 * test goes through the menu's share button in a headless game; the others call the share sheet
 * directly. A fake clipboard records what is written or fails on demand.
 */
using CreaseRush.Desktop.Platform;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Game;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>
/// The game's constants are static, so these tests share a collection, whose tests xUnit does not
/// run in parallel with each other.
/// </summary>
[Collection(nameof(GameStateCollection))]
public sealed class ClipboardShareSheetTests : IDisposable
{
    /// <summary>
    /// Runs after each test case and puts the static state back, so bindings made by booting the
    /// game do not reach the next test.
    /// </summary>
    public void Dispose()
    {
        GameConstants.RestoreDefaults();
        GameConstants.Bind(new MemoryPreferenceStore(), new RecordingReachability());
    }

    [Fact]
    public void The_menus_share_button_puts_the_invitation_on_the_clipboard_through_the_persistent_object()
    {
        var clipboard = new FakeClipboard();
        var toast = new Toast();
        // The sheet gets the toast and clipboard created here, so the test can inspect what the
        // tap did.
        var host = new HeadlessHost(seed: 6, services: platform => platform with { ShareSheet = new ClipboardShareSheet(toast, new Log(), clipboard) });
        GameConstants.RestoreDefaults();
        GameBoot.Install(host.World);
        GameBoot.Start(host.World, SceneNames.IntroScreen);
        host.Step();

        host.Tap("Btn_Share");

        Assert.Equal([GameConstants.ShareText], clipboard.Written);
        Assert.EndsWith(GameSettings.Current.ShareLink, clipboard.Written[0], StringComparison.Ordinal);
        Assert.Equal((true, ClipboardShareSheet.ToastText), (toast.IsVisible, toast.Text));
    }

    [Fact]
    public void A_shared_text_lands_on_the_clipboard_whole_and_the_toast_says_so()
    {
        var clipboard = new FakeClipboard();
        var toast = new Toast();
        var log = new Log();
        var sheet = new ClipboardShareSheet(toast, log, clipboard);

        sheet.ShareText("KKR lead the contest with 120 points\nhttps://creaserush.example/get");
        // An empty text is written like any other and not skipped.
        sheet.ShareText("");

        Assert.Equal(["KKR lead the contest with 120 points\nhttps://creaserush.example/get", ""], clipboard.Written);
        Assert.Equal(ClipboardShareSheet.ToastText, toast.Text);
        // 36 characters, one line break and 30 more make 67.
        Assert.True(log.Contains("Shared a text of 67 characters to the clipboard"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clipboard_that_cannot_be_written_is_toasted_and_logged_and_nothing_is_thrown(bool throws)
    {
        // The two cases fail differently, by a returned reason or by an exception, and must look
        // the same to the player and in the log.
        var clipboard = new FakeClipboard { Refuse = "no clipboard owner", Throw = throws };
        var toast = new Toast();
        var log = new Log();
        var sheet = new ClipboardShareSheet(toast, log, clipboard);

        sheet.ShareText("Beat my 1,290 points in Crease Rush");

        Assert.True(toast.IsVisible);
        Assert.Equal(ClipboardShareSheet.FailedText, toast.Text);
        Assert.Single(log.Lines, l => l.StartsWith("Could not share a text of 35 characters: the clipboard cannot be written", StringComparison.Ordinal));
    }

    /// <summary>
    /// Write returns null on success and the reason on refusal. Throw is checked first and uses
    /// Refuse as the exception's message; neither failure adds to Written.
    /// </summary>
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
