namespace CreaseRush.Game;

/// <summary>
/// Deployment values with compiled-in defaults. The host may replace <see cref="Current"/> (from the command line or
/// the environment) before it binds the game state.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The settings in use.</summary>
    public static GameSettings Current { get; set => field = value ?? throw new ArgumentNullException(nameof(value)); } = new();

    /// <summary>The game's short web link, appended to the texts that share the game.</summary>
    public string ShareLink { get; init; } = "https://creaserush.example/get";
}
