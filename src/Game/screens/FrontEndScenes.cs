using CreaseRush.Engine;

namespace CreaseRush.Game.Screens;

/// <summary>Registers the front end's scenes: splash, loading, main menu, mode selection, the player's page and the daily chase.</summary>
public static class FrontEndScenes
{
    /// <summary>The scenes built here, with what their code finds by name.</summary>
    public static IReadOnlyList<(string Scene, SceneRef[] Contract)> Contracts { get; } =
    [
        (SceneNames.SplashScreen, [new(SceneNames.UICamera), new(SplashScene.Curtain)]),
        (SceneNames.LoadingScreen, LoadingScene.Contract),
        (SceneNames.IntroScreen, IntroScene.Contract),
        (SceneNames.ModeSelectScreen, ModeSelectScene.Contract),
        (SceneNames.DetailsScreen, DetailsScene.Contract),
        (SceneNames.DailyScreen, DailyScene.Contract),
    ];

    /// <summary>Registers every front-end scene under its fixed name.</summary>
    public static void Register(World world)
    {
        world.RegisterScene(SceneNames.SplashScreen, SplashScene.Build);
        world.RegisterScene(SceneNames.LoadingScreen, LoadingScene.Build);
        world.RegisterScene(SceneNames.IntroScreen, IntroScene.Build);
        world.RegisterScene(SceneNames.ModeSelectScreen, ModeSelectScene.Build);
        world.RegisterScene(SceneNames.DetailsScreen, DetailsScene.Build);
        world.RegisterScene(SceneNames.DailyScreen, DailyScene.Build);
    }
}
