using CreaseRush.Engine;
using CreaseRush.Engine.Platform;

namespace CreaseRush.Desktop.Platform;

/// <summary>
/// Game services for now: a local profile that always signs in, with scores and achievements
/// written to the log. Their real desktop form (leaderboards and achievements in their own SQLite
/// file, shown as in-game overlays) comes with the platform-services work.
/// </summary>
internal sealed class LocalGameServices(Log log) : IGameServices
{
    public bool IsSignedIn { get; private set; }

    public void SignIn(Action<bool>? completed = null)
    {
        if (!IsSignedIn)
        {
            log.Write("Game services: signed in with the local profile");
        }

        IsSignedIn = true;
        completed?.Invoke(true);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? completed = null)
    {
        log.Write($"Game services: score {score} reported to '{leaderboardId}'");
        completed?.Invoke(IsSignedIn);
    }

    public void ShowLeaderboards() => log.Write("Game services: leaderboards asked for (no overlay yet)");

    public void UnlockAchievement(string achievementId) => log.Write($"Game services: achievement '{achievementId}' unlocked");

    public void ShowAchievements() => log.Write("Game services: achievements asked for (no overlay yet)");
}
