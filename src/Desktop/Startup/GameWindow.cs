using CreaseRush.Engine;
using CreaseRush.Engine.Storage;
using Raylib_cs;

namespace CreaseRush.Desktop.Startup;

/// <summary>The game's one window: opened, then placed where the last run left it, and closed at the end.</summary>
internal sealed class GameWindow
{
    private const int MinWidth = World.ScreenWidth / 4;
    private const int MinHeight = World.ScreenHeight / 4;

    private readonly bool uncapped;

    private GameWindow(bool uncapped)
    {
        this.uncapped = uncapped;
    }

    /// <summary>False when the window library could not open the window.</summary>
    public bool IsReady => Raylib.IsWindowReady();

    /// <summary>Opens the window, vsynced unless <paramref name="uncapped"/>; then lets the display's probe connection go.</summary>
    /// <param name="display">Held until the window has its own connection: a bare X server with no client resets itself, and the window would wait for that.</param>
    /// <param name="folder">Worked from by now: the window library takes the working directory as it opens.</param>
    /// <param name="pages">Reserved before, so their writing overlaps the window's opening.</param>
    /// <param name="uncapped">Frames as fast as they come (no vsync, no frame cap).</param>
    public static GameWindow Open(HeldDisplay display, HeldFolder folder, AtlasPages pages, bool uncapped)
    {
        Raylib.SetConfigFlags(uncapped ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(World.ScreenWidth, World.ScreenHeight, DesktopHost.Title);
        display.Dispose();
        return new GameWindow(uncapped);
    }

    /// <summary>Sets the window's limits and keys, puts it where the last run left it, and sets the frame cap.</summary>
    public WindowPlacement Place(SqlitePreferenceStore store, Log log)
    {
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        var placement = new WindowPlacement(log);
        placement.Restore(store, MinWidth, MinHeight);
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        return placement;
    }

    public void Close() => Raylib.CloseWindow();
}
