using CreaseRush.Engine;
using CreaseRush.Engine.Platform;

namespace CreaseRush.Game.Services;

/// <summary>
/// Signs the player in to the game-services platform each time its scene starts, with the platform's
/// pop-ups at the bottom once signed in, and opens the platform's leaderboard and achievement screens.
/// A failed sign-in changes nothing for the game: it keeps its own totals and reports them regardless.
/// </summary>
public sealed class GPSManager : Component
{
    /// <summary>The game-services platform of the running world.</summary>
    internal static IGameServices? Services { get; private set; }

    /// <summary>Connects the static operations to the world's game services.</summary>
    public static void Bind(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Services = world.Platform.GameServices;
    }

    /// <summary>Opens the platform's leaderboard screen.</summary>
    public static void ShowLB() => Services?.ShowLeaderboards();

    /// <summary>Opens the platform's achievements screen.</summary>
    public static void ShowAch() => Services?.ShowAchievements();

    /// <summary>Authenticates the local player; on success the platform's pop-ups move to the bottom of the screen.</summary>
    public void Login()
    {
        var services = World.Platform.GameServices;
        services.SignIn(success =>
        {
            if (success)
            {
                services.SetPopupGravity(PopupGravity.Bottom);
            }
        });
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        World.Platform.GameServices.Initialize(debugLogging: true);
        Login();
    }
}
