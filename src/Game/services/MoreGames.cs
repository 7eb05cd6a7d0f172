using System.Numerics;
using CreaseRush.Engine;

namespace CreaseRush.Game.Services;

/// <summary>The more-games entries: each logs "moregames" with its game and opens that game's store page.</summary>
public sealed class MoreGames : Component
{
    /// <summary>Where the featured entry (22) sends its own object before opening the store: off the top of the screen.</summary>
    public static readonly Vector3 FeaturedAway = new(-3f, 10f, -2.1f);

    /// <summary>22 the featured colour game, 2 the cricket game, 1 the colour game, any other value the football game.</summary>
    public void ShowGames(int val)
    {
        var settings = GameSettings.Current;
        if (val == 22)
        {
            Transform.Position = FeaturedAway;
        }

        var (parameter, storeId) = val switch
        {
            22 => ("Hueshift_I", settings.ColourGameStoreId),
            2 => ("Tallow", settings.CricketGameStoreId),
            1 => ("Hueshift", settings.ColourGameStoreId),
            _ => ("Kickabout", settings.FootballGameStoreId),
        };

        HV_AnalyticsManager.GALogScreen("moregames", parameter);
        World.Platform.UrlOpener.OpenUrl("market://details?id=" + storeId);
    }
}
