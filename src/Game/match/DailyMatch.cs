using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.League;

namespace CreaseRush.Game.Match;

/// <summary>The daily chase played through the real match: set up from the day alone, and counted once it is decided.</summary>
public static class DailyMatch
{
    /// <summary>Sets the shared match state so that the next load of the match scene plays <paramref name="day"/>'s chase.</summary>
    public static void Prepare(DailyInnings day)
    {
        ArgumentNullException.ThrowIfNull(day);
        GameConstants.GameMode = 1;
        GameConstants.CurrGameMode = 1;
        GameConstants.TMode = false;
        GameConstants.TotalOvers = day.Overs;
        GameConstants.TargetRuns = day.Target;
        GameConstants.MyTeam = day.Team;
        GameConstants.Opponent = day.Opponent;
        GameConstants.Player1_team = 0;
        GameConstants.Player2_team = 0;
        GameConstants.IsSecondInningsStarted = false;
        GameConstants.IsFirstInningsOver = false;
        GameConstants.FirstInningsScore = 0;
        GameConstants.DailyInPlay = day;
    }

    /// <summary>Plays today's chase, through the loading screen.</summary>
    public static void Play(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Prepare(DailyChase.Current);
        GameConstants.SceneToLoad = SceneNames.InGameScreen;
        world.LoadScene(SceneNames.LoadingScreen);
    }

    /// <summary>The chase of <paramref name="day"/> is decided: the first completed attempt of the day counts, any later one is practice.</summary>
    internal static void Finished(World world, DailyInnings day, InningsReplay record, DailyOutcome outcome)
    {
        var done = record.Outcome!;
        var result = new DailyResult
        {
            Number = day.Number,
            Outcome = outcome,
            Runs = done.Runs,
            Wickets = done.Wickets,
            Target = day.Target,
            Balls = done.Balls,
        };
        var count = GameConstants.DailyRecord.Record(result);
        GameConstants.LastDailyAttempt = (result, count);
        world.Log.Write("Daily #" + day.Number.ToString(System.Globalization.CultureInfo.InvariantCulture) + (count == DailyCount.Counted ? " counted: " : " practice: ") + result.ShareText().Split('\n')[0]);
    }
}
