using CreaseRush.Engine;

namespace CreaseRush.Game.Services;

/// <summary>The five win achievements: their ids and the one way the game unlocks them.</summary>
public sealed class Achievements : Component
{
    /// <summary>First match won.</summary>
    public static readonly string ACH_FirstWin;

    /// <summary>Ten matches won.</summary>
    public static readonly string ACH_Win10;

    /// <summary>Twenty-five matches won.</summary>
    public static readonly string ACH_Win25;

    /// <summary>Fifty matches won.</summary>
    public static readonly string ACH_Win50;

    /// <summary>A hundred matches won.</summary>
    public static readonly string ACH_Win100;

    static Achievements()
    {
        ACH_FirstWin = GameServiceIds.achievement_myfirstwin;
        ACH_Win10 = GameServiceIds.achievement_i_won_10;
        ACH_Win25 = GameServiceIds.achievement_i_won_25;
        ACH_Win50 = GameServiceIds.achievement_i_won_50;
        ACH_Win100 = GameServiceIds.achievement_i_won_100;
    }

    /// <summary>Unlocks the achievement <paramref name="AchName"/> on the game-services platform; unlocking one twice changes nothing.</summary>
    public static void UnlockAch(string AchName) => GPSManager.Services?.UnlockAchievement(AchName);
}
