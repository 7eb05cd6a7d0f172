using CreaseRush.Desktop.Rendering;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Game;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>
/// The atlas readies the first scene's sprites before the first frame (the rest follows over the next frames), from a
/// list of their names: a sprite the first scene shows that the list lacks is drawn blank or makes the first frames
/// wait, and one it no longer shows only delays the first frame.
/// </summary>
[Collection(nameof(GameStateCollection))]
public sealed class FirstSceneSpritesTests
{
    // Well past the splash's stay, so a scene that never leaves still ends the walk.
    private const int FrameLimit = 60 * 30;

    [Fact]
    public void The_atlas_readies_first_exactly_what_the_first_scene_shows_and_the_toast_panel()
    {
        var host = new HeadlessHost(seed: 7);
        GameBoot.Install(host.World);
        GameBoot.Start(host.World);
        Assert.Equal(GameBoot.FirstScene, host.World.CurrentSceneName);

        var shown = new SortedSet<string>(StringComparer.Ordinal) { ToastView.Panel };
        var frames = 0;
        while (host.World.CurrentSceneName == GameBoot.FirstScene && frames++ < FrameLimit)
        {
            foreach (var root in host.World.Roots)
            {
                CollectShown(root, shown);
            }

            host.Step();
        }

        Assert.NotEqual(GameBoot.FirstScene, host.World.CurrentSceneName);
        Assert.Equal(shown, new SortedSet<string>(Atlas.FirstSceneSprites, StringComparer.Ordinal));
    }

    private static void CollectShown(GameObject obj, ISet<string> into)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in obj.Components)
        {
            if (component is SpriteRenderer { IsActiveAndEnabled: true, Sprite.Length: > 0 } sprite)
            {
                into.Add(sprite.Sprite);
            }
        }

        foreach (var child in obj.Children)
        {
            CollectShown(child, into);
        }
    }
}
