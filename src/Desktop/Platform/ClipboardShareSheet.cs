using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using Raylib_cs;

namespace CreaseRush.Desktop.Platform;

/// <summary>The desktop share sheet: the text goes to the clipboard and a toast says so.</summary>
internal sealed class ClipboardShareSheet(Toast toast, Log log) : IShareSheet
{
    public const string ToastText = "Copied to clipboard";

    public void ShareText(string text, string? subject = null)
    {
        Raylib.SetClipboardText(text);
        toast.Show(ToastText);
        log.Write($"Shared a text of {text.Length} characters to the clipboard");
    }
}
