namespace CreaseRush.Game.Services;

/// <summary>
/// Tournament leaderboard and achievement ids of the game-services platform (placeholders of the platform's
/// 18-character form); the normal-mode leaderboard id is <see cref="GameSettings.LeaderboardNormalMode"/>.
/// </summary>
public static class GameServiceIds
{
    /// <summary>Leaderboard of <c>TournamentScore</c> (tournament mode).</summary>
    public const string LeaderboardTournament = "CgkIcreaseRushL002";

    /// <summary>First match won.</summary>
    public const string ACH_FirstWin = "CgkIcreaseRushA001";

    /// <summary>Ten matches won.</summary>
    public const string ACH_Win10 = "CgkIcreaseRushA010";

    /// <summary>Twenty-five matches won.</summary>
    public const string ACH_Win25 = "CgkIcreaseRushA025";

    /// <summary>Fifty matches won.</summary>
    public const string ACH_Win50 = "CgkIcreaseRushA050";

    /// <summary>A hundred matches won.</summary>
    public const string ACH_Win100 = "CgkIcreaseRushA100";
}
