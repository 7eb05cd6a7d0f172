using CreaseRush.Desktop.Platform;
using CreaseRush.Desktop.Text;
using CreaseRush.Engine;
using Raylib_cs;

namespace CreaseRush.Desktop;

/// <summary>
/// A program that plays the running game by itself at a fixed step of game time per frame and sees each frame once it
/// is drawn (the screen tour in tools/Tour). The host makes it from <see cref="FrameScriptContext"/> once the first
/// scene is built, and quits cleanly when it is done.
/// </summary>
internal interface IFrameScript
{
    /// <summary>Game time of one frame, however long the frame takes to draw.</summary>
    float FrameSeconds { get; }

    /// <summary>True once the script has done all it does.</summary>
    bool IsDone { get; }

    /// <summary>Called before the world's frame.</summary>
    void BeforeFrame();

    /// <summary>Called once the frame is drawn into <paramref name="screen"/>, the 540x960 game screen, before it is shown.</summary>
    void AfterFrame(RenderTexture2D screen);
}

/// <summary>What a frame script works with: the game's world, its adverts, its font and its log.</summary>
internal sealed record FrameScriptContext(World World, HouseAdverts Adverts, GameFont Font, Log Log);
