using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Game.State;

// Writes a few preferences through the game state, says so, then waits to be killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: CreaseRush.PrefCrashWriter <data folder>");
    return 2;
}

var log = new Log { Sink = Console.Error.WriteLine };
var store = SqlitePreferenceStore.Open(DataFolder.PreferencesPath(DataFolder.Resolve(args[0])), log);
if (!store.IsOpen)
{
    return 1;
}

GameConstants.Bind(store, new RecordingReachability());
for (var six = 0; six < 7; six++)
{
    GameConstants.TotalSixes++;
}

GameConstants.PlayerName = "x";
Console.Out.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;
