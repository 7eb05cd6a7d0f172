using CreaseRush.Desktop.Rendering;

namespace CreaseRush.Desktop.Startup;

/// <summary>
/// The memory for the atlas's texture, reserved on the main thread and written on a worker while the window opens
/// (see <see cref="AtlasMemory"/>), so the window's opening hides that work; the atlas takes it back as its texture
/// is made.
/// </summary>
internal sealed class AtlasPages
{
    private AtlasPages()
    {
    }

    /// <summary>Reserves the pages; call on the thread that will make the atlas's texture.</summary>
    public static AtlasPages Reserve()
    {
        AtlasMemory.Reserve(AtlasMemory.AtlasBytes);
        return new AtlasPages();
    }
}
