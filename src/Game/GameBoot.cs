using CreaseRush.Engine;
using CreaseRush.Game.League;
using CreaseRush.Game.Match;
using CreaseRush.Game.Online;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;

namespace CreaseRush.Game;

/// <summary>Puts the game into a world: binds the shared record, registers the scenes and creates the persistent object.</summary>
public static class GameBoot
{
    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = SceneNames.SplashScreen;

    /// <summary>Installs the game; call once per world, before the first scene.</summary>
    public static void Install(World world)
    {
        GameConstants.Bind(world.Preferences, world.Platform.Reachability);
        SoundLevels.ApplyStored(world);
        world.ButtonClickSound = static clicked => clicked.SendTo(SceneNames.AudioManager, "PlayBtnSound");
        HandleLB.Bind(world);
        GPSManager.Bind(world);
        FrontEndScenes.Register(world);
        InGameScene.Register(world);
        LeagueScenes.Register(world);
        CreatePersistentObject(world);
        BGSoundManager.CreateIn(world);
    }

    /// <summary>Starts the game in <paramref name="sceneName"/>, or in the first scene.</summary>
    public static void Start(World world, string? sceneName = null) => world.LoadSceneNow(sceneName ?? FirstScene);

    // The persistent object exists once per process, before whichever scene comes first, so a
    // scene started directly finds it and reloading the splash never brings in a second one.
    private static void CreatePersistentObject(World world)
    {
        if (world.Find(SceneNames.PersistantObject) is not null)
        {
            return;
        }

        var persistent = new GameObject(SceneNames.PersistantObject);
        persistent.AddComponent<DontDestroyThis>();
        persistent.AddComponent<ExitScript>();
        persistent.AddComponent<HV_AnalyticsManager>();
        persistent.AddComponent<HV_AdNetworkManager>();
        persistent.AddComponent<HandleCWCData>();
        persistent.AddComponent<NativeShare>();
        world.Spawn(persistent);
        world.MarkPersistent(persistent);
    }
}
