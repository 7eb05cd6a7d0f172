/*
 * Puts the static settings and game state back to defaults before and after each test, since
 * values left in statics would otherwise leak from one test into the next.
 */
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Tests.State;

/// <summary>Starts every case from default state, an empty memory store and a local network.</summary>
public abstract class GameStateTest : IDisposable
{
    protected GameStateTest()
    {
        // Settings come first, since Bind takes the share link from them.
        GameSettings.Current = new GameSettings();
        GameConstants.RestoreDefaults();
        GameConstants.Bind(Store, Network);
    }

    protected MemoryPreferenceStore Store { get; } = new();

    protected RecordingReachability Network { get; } = new();

    public void Dispose()
    {
        GameSettings.Current = new GameSettings();
        GameConstants.RestoreDefaults();
        GameConstants.Bind(new MemoryPreferenceStore(), new RecordingReachability());
        GC.SuppressFinalize(this);
    }
}
