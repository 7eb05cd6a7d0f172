/*
 * Checks that booting the game creates a single persistent object that outlives scene changes,
 * stepping a headless host through start, reload and a repeated install.
 */
using CreaseRush.Engine.Hosting;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests;

public sealed class GameBootTests
{
    [Fact]
    public void The_persistent_object_exists_once_before_the_first_scene_and_survives_reloading_the_splash()
    {
        GameConstants.RestoreDefaults();
        var host = new HeadlessHost(seed: 1);
        GameBoot.Install(host.World);
        var persistent = host.World.Find(SceneNames.PersistantObject);
        Assert.NotNull(persistent);

        GameBoot.Start(host.World);
        host.Step();
        host.World.LoadScene(SceneNames.SplashScreen);
        host.Step();
        // A second Install must keep the existing object: the assertions below want one root of
        // that name and the same instance as before.
        GameBoot.Install(host.World);

        Assert.Equal(SceneNames.SplashScreen, host.World.CurrentSceneName);
        Assert.Single(host.World.Roots, r => r.Name == SceneNames.PersistantObject);
        Assert.Same(persistent, host.World.Find(SceneNames.PersistantObject));
        Assert.False(persistent!.IsDestroyed);
    }
}
