using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.League;

namespace CreaseRush.Game.Match;

/// <summary>
/// The replays of innings: the last finished one (for WATCH REPLAY), the one the next match scene plays, and the
/// loading of a kept or named replay document, refused with one log line when it is damaged or of other rules.
/// </summary>
public static class MatchReplays
{
    private static InningsReplay? pending;

    /// <summary>The record of the last innings finished in this process, or null.</summary>
    public static InningsReplay? Last { get; private set; }

    /// <summary>Reads a replay document; null, with the reason logged, when it is refused.</summary>
    public static InningsReplay? Read(string text, Log log)
    {
        var record = InningsReplay.Parse(text, out var fault);
        if (record is null)
        {
            log.Write("Replay refused: " + fault);
        }

        return record;
    }

    /// <summary>
    /// Makes <paramref name="record"/> the innings the next load of the match scene plays: the shared settings are set
    /// to the innings' own, so the innings is set up as it was.
    /// </summary>
    public static void Prepare(InningsReplay record)
    {
        ApplySettings(record.Settings);
        pending = record;
    }

    /// <summary>Sets the shared settings so that the next innings is set up under <paramref name="settings"/>.</summary>
    public static void ApplySettings(ReplaySettings settings)
    {
        GameConstants.GameMode = settings.Mode;
        GameConstants.TMode = settings.Contest;
        GameConstants.TotalOvers = settings.Overs;
        GameConstants.MyTeam = settings.Team;
        GameConstants.Opponent = settings.Opponent;
        GameConstants.Player1_team = settings.Player1;
        GameConstants.Player2_team = settings.Player2;
        GameConstants.TargetRuns = settings.Target;
        GameConstants.CurrGameMode = settings.Mode;
        GameConstants.IsSecondInningsStarted = settings.Chase;
        GameConstants.IsFirstInningsOver = false;
        GameConstants.FirstInningsScore = settings.Chase ? settings.Target : 0;
        GameConstants.DailyInPlay = null;
    }

    /// <summary>Plays <paramref name="record"/> in the match scene, through the loading screen.</summary>
    public static void Watch(World world, InningsReplay record)
    {
        Prepare(record);
        GameConstants.SceneToLoad = SceneNames.InGameScreen;
        world.LoadScene(SceneNames.LoadingScreen);
    }

    /// <summary>The replay the match scene now starting plays, once.</summary>
    internal static InningsReplay? TakePending()
    {
        var record = pending;
        pending = null;
        return record;
    }

    /// <summary>Keeps the record of an innings just finished: as the last one, and on the replay shelf.</summary>
    internal static void Finished(World world, InningsReplay record)
    {
        Last = record;
        var name = world.Platform.Replays.Put(record.ToText());
        if (name is not null)
        {
            world.Log.Write("Replay kept: " + name);
        }
    }

    /// <summary>Forgets the last and the pending replay (a fresh process state).</summary>
    internal static void Forget()
    {
        Last = null;
        pending = null;
    }
}
