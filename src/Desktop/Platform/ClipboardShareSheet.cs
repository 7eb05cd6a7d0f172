using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using Raylib_cs;

namespace CreaseRush.Desktop.Platform;

/// <summary>The system clipboard.</summary>
internal interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; null when it is there, else why not.</summary>
    string? Write(string text);
}

/// <summary>The window's clipboard through Raylib; a write counts only when the text reads back whole.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string? Write(string text)
    {
        if (text.Contains('\0', StringComparison.Ordinal))
        {
            return "the text holds a NUL character";
        }

        Raylib.SetClipboardText(text);
        var back = Raylib.GetClipboardText_() ?? "";
        return back == text ? null : "the clipboard did not keep the text";
    }
}

/// <summary>
/// The desktop share sheet: the text goes to the clipboard and a toast says so. When the clipboard cannot be
/// written the toast says that instead and the failure is logged; nothing is thrown at the game.
/// </summary>
internal sealed class ClipboardShareSheet(Toast toast, Log log, IClipboard? clipboard = null) : IShareSheet
{
    public const string ToastText = "Copied to clipboard";
    public const string FailedText = "Could not copy to the clipboard";

    private readonly IClipboard target = clipboard ?? new RaylibClipboard();

    public void ShareText(string text, string? subject = null)
    {
        text ??= "";
        string? problem;
        try
        {
            problem = target.Write(text);
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            problem = error.Message;
        }

        if (problem is null)
        {
            toast.Show(ToastText);
            log.Write($"Shared a text of {text.Length} characters to the clipboard");
        }
        else
        {
            toast.Show(FailedText);
            log.Write($"Could not share a text of {text.Length} characters: the clipboard cannot be written ({problem})");
        }
    }
}
