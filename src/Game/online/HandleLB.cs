using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Online;

/// <summary>
/// The player's running points on the normal-mode leaderboard, and the menu's leaderboard panel that carries this
/// component: the points, both leaderboards' totals as the game services hold them, the challenge share and the
/// rewarded video that earns points.
/// </summary>
public sealed class HandleLB : Component
{
    /// <summary>The challenge text before the player's points.</summary>
    public const string ChallengeStart = "I challenge you to beat my score of ";

    /// <summary>The challenge text after the player's points, before the game's link.</summary>
    public const string ChallengeEnd = " Points. Get the game at : ";

    /// <summary>What a total says while the game services cannot be read.</summary>
    public const string NotSignedIn = "Not signed in";

    /// <summary>What a total says before anything was reported to its leaderboard.</summary>
    public const string NoTotal = "No total yet";

    private static IGameServices? gameServices;

    private GameObject? PersistantObject;
    private int shownPoints = -1;

    /// <summary>The player's points.</summary>
    public TextLabel? Txt_Points;

    /// <summary>The normal-mode leaderboard's total.</summary>
    public TextLabel? Txt_NormalTotal;

    /// <summary>The contest-mode leaderboard's total.</summary>
    public TextLabel? Txt_ContestTotal;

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

    /// <summary>The challenge text for <paramref name="points"/>, with the game's link.</summary>
    public static string ChallengeText(int points) =>
        ChallengeStart + points.ToString(CultureInfo.InvariantCulture) + ChallengeEnd + GameSettings.Current.ShareLink;

    /// <summary>Shares the challenge to beat the player's points.</summary>
    public void Share() => PersistantObject?.SendMessage("ShareScreenshotWithText", ChallengeText(GameConstants.PlayerScore));

    /// <summary>Asks for a rewarded video; when it pays out, the reward notice adds the points. <paramref name="val"/> is ignored.</summary>
    public void ShowRewardedAd(int val) => PersistantObject?.SendMessage("ShowRewardedAd");

    /// <inheritdoc/>
    protected override void Start() => PersistantObject = World.Find(SceneNames.PersistantObject);

    // The panel reads the totals each time it opens, and again when the points change while it is open (a reward).
    /// <inheritdoc/>
    protected override void OnEnable() => Fill();

    /// <inheritdoc/>
    protected override void Update()
    {
        if (shownPoints != GameConstants.PlayerScore)
        {
            Fill();
        }
    }

    private static string Total(long? total, bool signedIn) =>
        total is { } value ? value.ToString("N0", CultureInfo.InvariantCulture) : signedIn ? NoTotal : NotSignedIn;

    private void Fill()
    {
        shownPoints = GameConstants.PlayerScore;
        Txt_Points?.SetText(shownPoints.ToString("N0", CultureInfo.InvariantCulture));
        var services = World.Platform.GameServices;
        services.LoadPlayerScore(GameServiceIds.leaderboard_normal_mode, total => Show(Txt_NormalTotal, total, services.IsSignedIn));
        services.LoadPlayerScore(GameServiceIds.leaderboard_tournament_mode, total => Show(Txt_ContestTotal, total, services.IsSignedIn));
    }

    private void Show(TextLabel? label, long? total, bool signedIn)
    {
        if (!IsDestroyed)
        {
            label?.SetText(Total(total, signedIn));
        }
    }
}
