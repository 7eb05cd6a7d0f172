namespace CreaseRush.Game.Screens;

/// <summary>The names every screen gives the player's points, so the menu, My Page and the leaderboards agree.</summary>
public static class PointNames
{
    /// <summary>The running total of points (spent on gifts, won in matches).</summary>
    public const string Points = "YOUR POINTS";

    /// <summary>The running total of the team contest's points.</summary>
    public const string ContestPoints = "CONTEST POINTS";

    /// <summary>What a leaderboard's figure is: the highest running total posted to it.</summary>
    public const string HighestPosted = "HIGHEST TOTAL POSTED";
}
