using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Online;

/// <summary>The player's running points on the normal-mode leaderboard.</summary>
public sealed class HandleLB : Component
{
    private static IGameServices? gameServices;

    /// <summary>Connects the leaderboard reports to the world's game services.</summary>
    public static void Bind(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        gameServices = world.Platform.GameServices;
    }

    /// <summary>Adds <paramref name="score"/> to the player's points and reports the new total; the report's outcome is not examined.</summary>
    public static void UpdateLB(int score)
    {
        GameConstants.PlayerScore += score;
        gameServices?.ReportScore(GameConstants.PlayerScore, GameServiceIds.leaderboard_normal_mode, static _ => { });
    }
}
