using CreaseRush.Engine;

namespace CreaseRush.Game.Services;

/// <summary>The share entry point on the persistent object: a text goes to the platform's share sheet as it stands.</summary>
public sealed class NativeShare : Component
{
    /// <summary>Shares <paramref name="sharetext"/>; despite the name no screenshot is attached.</summary>
    public void ShareScreenshotWithText(string sharetext) => World.Platform.ShareSheet.ShareText(sharetext ?? "");
}
