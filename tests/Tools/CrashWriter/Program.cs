using System.Globalization;
using CreaseRush.Desktop.Platform;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Game;
using CreaseRush.Game.Match;
using CreaseRush.Game.Online;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;

// Writes saved data in a loop until it is killed, printing a line each time a write has returned, so a test that
// kills it at a random moment knows what must have survived. Every mode carries on from what an earlier (killed) run
// left in the folder.
//   written        sets seven sixes and a name, says "written", then waits
//   points-table   copies two league tables into the store in turn, saying "filling" after the first
//   prefs          round i: the player's name, fours and sixes, the league table and the fixture results, all marked i
//   game-services  round i: a score of i on the local leaderboard, and every tenth round an achievement
//   match          plays a long match, hitting fours and sixes, with "fours sixes ball-of-the-over" after each boundary
const string Usage = "usage: CreaseRush.CrashWriter <written|points-table|prefs|game-services|match> <data folder>";
if (args.Length != 2)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

var folder = DataFolder.Resolve(args[1]);
var log = new Log { Sink = Console.Error.WriteLine };
if (args[0] == "game-services")
{
    return Writers.GameServices(Path.Combine(folder, GameServicesStore.FileName));
}

var store = SqlitePreferenceStore.Open(DataFolder.PreferencesPath(folder), log);
if (!store.IsOpen)
{
    return 1;
}

GameConstants.Bind(store, new RecordingReachability());
switch (args[0])
{
    case "written":
        for (var six = 0; six < 7; six++)
        {
            GameConstants.TotalSixes++;
        }

        GameConstants.PlayerName = "x";
        Writers.Say("written");
        Thread.Sleep(Timeout.Infinite);
        return 0;
    case "points-table":
        var client = new HandleCWCData();
        for (var copy = 0; ; copy++)
        {
            Writers.MarkPointsTable(copy % 2 == 0 ? "A" : "B");
            client.FillPointsTable();
            if (copy == 0)
            {
                Writers.Say("filling");
            }
        }

    case "prefs":
        Writers.Prefs();
        return 0;
    case "match":
        Writers.Match(store);
        return 0;
    default:
        Console.Error.WriteLine(Usage);
        return 2;
}

internal static class Writers
{
    public static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    public static void MarkPointsTable(string mark)
    {
        for (var row = 0; row < 8; row++)
        {
            for (var column = 0; column < 9; column++)
            {
                GameConstants.PT_Stats[row, column] = string.Create(CultureInfo.InvariantCulture, $"{mark}{row}{column}");
            }
        }
    }

    public static void Prefs()
    {
        var client = new HandleCWCData();
        GameConstants.Sched_Stats_Length = 62;
        Say("ready");
        for (var i = GameConstants.TotalSixes + 1; ; i++)
        {
            var mark = i.ToString(CultureInfo.InvariantCulture);
            GameConstants.PlayerName = "p" + mark;
            GameConstants.TotalFours = i;
            GameConstants.TotalSixes = i;
            MarkPointsTable(mark + ":");
            client.FillPointsTable();
            for (var row = 0; row < 60; row++)
            {
                GameConstants.Sched_Stats[row, 1] = mark;
                GameConstants.Sched_Stats[row, 2] = mark + ":" + row.ToString(CultureInfo.InvariantCulture);
            }

            for (var slot = 0; slot < 8; slot++)
            {
                GameConstants.Sched_Stats[60, slot] = mark;
            }

            client.FillSchedTable();
            Say(mark);
        }
    }

    public static int GameServices(string path)
    {
        using var store = GameServicesStore.Open(path, TimeProvider.System, out var problem, out var setAside);
        if (store is null || setAside is not null)
        {
            Console.Error.WriteLine($"the profile cannot be used as it stands: {problem} {setAside}");
            return 1;
        }

        // A kill between a tenth score and its unlock leaves the unlock to the next run.
        var best = store.Best("BOARD") ?? 0;
        if (best % 10 == 0 && best > 0 && !store.Unlock("ACH" + (best / 10).ToString(CultureInfo.InvariantCulture), DateTimeOffset.UtcNow, out _, out problem))
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        Say("ready");
        for (var i = best + 1; ; i++)
        {
            if (!store.AddScore("BOARD", i, DateTimeOffset.UtcNow, out problem)
                || (i % 10 == 0 && !store.Unlock("ACH" + (i / 10).ToString(CultureInfo.InvariantCulture), DateTimeOffset.UtcNow, out _, out problem)))
            {
                Console.Error.WriteLine(problem);
                return 1;
            }

            Say(i.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A long match with a player who takes every ball while it offers a boundary.</summary>
    public static void Match(SqlitePreferenceStore store)
    {
        GameSettings.Current = new GameSettings();
        var host = new HeadlessHost(seed: Environment.ProcessId, preferences: store);
        var world = host.World;
        GameBoot.Install(world);
        GameConstants.TotalOvers = 1000;
        GameConstants.TargetRuns = 1_000_000;
        GameConstants.MyTeam = 1;
        GameConstants.Opponent = 2;
        GameBoot.Start(world, SceneNames.InGameScreen);
        var game = world.Find(MatchNames.UICamera)!.GetComponent<Game>()!;
        var panel = world.Find(MatchNames.PanelOver)!;
        var (fours, sixes) = (GameConstants.TotalFours, GameConstants.TotalSixes);
        Say("ready");
        var spaceHeld = false;
        while (true)
        {
            if (spaceHeld)
            {
                world.Input.QueueKey(Key.Space, false);
                spaceHeld = false;
            }
            else if (panel.ActiveSelf ? !world.Tweens.IsTweening(panel) : Wanted(world))
            {
                world.Input.QueueKey(Key.Space, true);
                spaceHeld = true;
            }

            host.Step();
            if ((GameConstants.TotalFours, GameConstants.TotalSixes) != (fours, sixes))
            {
                (fours, sixes) = (GameConstants.TotalFours, GameConstants.TotalSixes);
                Say(string.Create(CultureInfo.InvariantCulture, $"{fours} {sixes} {game.BallCounter}"));
            }
        }
    }

    // The lowest ball still falling, while it offers a boundary: a six, or a four once a wicket ball's "W" has gone.
    private static bool Wanted(World world)
    {
        Ball? lowest = null;
        foreach (var root in world.Roots)
        {
            var ball = root.GetComponent<Ball>();
            if (ball is not null && !ball.IsTapped && ball.IsBallMoved && (lowest is null || ball.Transform.Position.Y < lowest.Transform.Position.Y))
            {
                lowest = ball;
            }
        }

        return lowest is not null && lowest.WicketText != "W" && lowest.RunsScored is 6 or 4;
    }
}
