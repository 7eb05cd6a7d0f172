using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Game.Online;
using CreaseRush.Game.State;

// Writes preferences through the game state, says so, then waits to be killed. With "points-table" it keeps copying
// two different league tables into the store in turn, from the first copy on, until it is killed.
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: CreaseRush.PrefCrashWriter <data folder> [points-table]");
    return 2;
}

var log = new Log { Sink = Console.Error.WriteLine };
var store = SqlitePreferenceStore.Open(DataFolder.PreferencesPath(DataFolder.Resolve(args[0])), log);
if (!store.IsOpen)
{
    return 1;
}

GameConstants.Bind(store, new RecordingReachability());
if (args.Length == 2 && args[1] == "points-table")
{
    var client = new HandleCWCData();
    for (var copy = 0; ; copy++)
    {
        var mark = copy % 2 == 0 ? "A" : "B";
        for (var row = 0; row < 8; row++)
        {
            for (var column = 0; column < 9; column++)
            {
                GameConstants.PT_Stats[row, column] = $"{mark}{row}{column}";
            }
        }

        client.FillPointsTable();
        if (copy == 0)
        {
            Console.Out.WriteLine("filling");
            Console.Out.Flush();
        }
    }
}

for (var six = 0; six < 7; six++)
{
    GameConstants.TotalSixes++;
}

GameConstants.PlayerName = "x";
Console.Out.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;
