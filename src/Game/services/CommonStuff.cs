using CreaseRush.Engine;

namespace CreaseRush.Game.Services;

/// <summary>What a screen's leaderboard and achievement buttons reach by message.</summary>
public sealed class CommonStuff : Component
{
    /// <summary>Opens the platform's leaderboard screen.</summary>
    public void ShowLB() => GPSManager.ShowLB();

    /// <summary>Opens the platform's achievements screen.</summary>
    public void ShowAch() => GPSManager.ShowAch();
}
