namespace CreaseRush.Game.Services;

/// <summary>The game-services ids of this game's two leaderboards and five achievements; the values are settings.</summary>
public static class GameServiceIds
{
    /// <summary>Leaderboard of normal (single-player) mode: the running <c>PlayerScore</c>.</summary>
    public static string leaderboard_normal_mode => GameSettings.Current.LeaderboardNormalMode;

    /// <summary>Leaderboard of tournament mode: the running <c>TournamentScore</c>.</summary>
    public static string leaderboard_tournament_mode => GameSettings.Current.LeaderboardTournamentMode;

    /// <summary>Achievement for the first match won.</summary>
    public static string achievement_myfirstwin => GameSettings.Current.AchievementFirstWin;

    /// <summary>Achievement for 10 matches won.</summary>
    public static string achievement_i_won_10 => GameSettings.Current.AchievementWon10;

    /// <summary>Achievement for 25 matches won.</summary>
    public static string achievement_i_won_25 => GameSettings.Current.AchievementWon25;

    /// <summary>Achievement for 50 matches won.</summary>
    public static string achievement_i_won_50 => GameSettings.Current.AchievementWon50;

    /// <summary>Achievement for 100 matches won.</summary>
    public static string achievement_i_won_100 => GameSettings.Current.AchievementWon100;
}
