using System.Numerics;
using CreaseRush.Desktop.Art;
using CreaseRush.Desktop.Rendering;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Game;
using CreaseRush.Game.Screens;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>What lies beneath a sprite that hides the whole screen is not drawn; anything that lets a pixel through keeps it drawn.</summary>
[Collection(nameof(GameStateCollection))]
public sealed class ScreenCoverTests
{
    private const string Scene = "cover-test";

    /// <summary>
    /// Each false row breaks one condition of a cover: size, full alpha, no rotation or a solid
    /// sprite. A shortfall of 0.05 in one direction is enough to lose the cover, and so is an alpha
    /// of 0.99. The mirrored row has a negative width and must still count as covering.
    /// </summary>
    public static TheoryData<string, string, float, float, float, float, bool> Tops() => new()
    {
        // name, sprite, width, height, alpha, rotation, hides the backdrop
        { "full-screen square with overhang", ShapeArt.Square, Ui.FullScreen.X, Ui.FullScreen.Y, 1f, 0f, true },
        { "square exactly the screen", ShapeArt.Square, Ui.Width, Ui.Height, 1f, 0f, true },
        { "mirrored full-screen square", ShapeArt.Square, -Ui.FullScreen.X, Ui.FullScreen.Y, 1f, 0f, true },
        { "square just short of the width", ShapeArt.Square, Ui.Width - 0.05f, Ui.FullScreen.Y, 1f, 0f, false },
        { "square just short of the height", ShapeArt.Square, Ui.FullScreen.X, Ui.Height - 0.05f, 1f, 0f, false },
        { "square a shade translucent", ShapeArt.Square, Ui.FullScreen.X, Ui.FullScreen.Y, 0.99f, 0f, false },
        { "full-screen square turned (corners show)", ShapeArt.Square, Ui.FullScreen.X, Ui.FullScreen.Y, 1f, 10f, false },
        { "full-screen disc (clear corners)", "Circle", Ui.FullScreen.X, Ui.FullScreen.Y, 1f, 0f, false },
        { "full-screen glow", "Glow", Ui.FullScreen.X, Ui.FullScreen.Y, 1f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Tops))]
    public void A_top_sprite_hides_what_is_beneath_only_when_no_pixel_can_show_through(string name, string sprite, float width, float height, float alpha, float rotation, bool hides)
    {
        var host = new HeadlessHost();
        // The third argument after the name sets the depth: 10 for the backdrop, 5 for the ball
        // and -1 for the top sprite. The assertions below expect the top sprite last, at index 2.
        host.World.RegisterScene(Scene, scene =>
        {
            Ui.Camera(scene);
            Ui.Sprite(Ui.Root(scene, "backdrop", 0f, 0f, 10f), "Splash_BG", new Vector2(Ui.Width, Ui.Height), Color.White);
            Ui.Sprite(Ui.Root(scene, "ball", 0f, 1f, 5f), "Circle", Vector2.One, Color.White);
            var top = Ui.Root(scene, "top", 0f, 0f, -1f);
            top.Transform.LocalRotation = rotation;
            Ui.Sprite(top, sprite, new Vector2(width, height), Color.Black.WithAlpha(alpha));
        });
        host.World.LoadSceneNow(Scene);

        var (renderers, first) = FirstShown(host.World, ShapeArt.IsSolid);

        Assert.Equal(3, renderers.Count);
        Assert.Equal("top", renderers[2].GameObject.Name);
        // With three renderers, 2 means that backdrop and ball are both skipped, and 0 means that
        // nothing is. The ball makes sure a cover hides more than the one renderer just beneath
        // it.
        Assert.True(first == (hides ? 2 : 0), $"{name}: drawing starts at {first}");
    }

    [Fact]
    public void A_square_the_atlas_does_not_hold_hides_nothing()
    {
        var host = new HeadlessHost();
        host.World.RegisterScene(Scene, scene =>
        {
            Ui.Camera(scene);
            Ui.Sprite(Ui.Root(scene, "backdrop", 0f, 0f, 10f), "Splash_BG", new Vector2(Ui.Width, Ui.Height), Color.White);
            Ui.Sprite(Ui.Root(scene, "top", 0f, 0f, -1f), ShapeArt.Square, Ui.FullScreen, Color.Black);
        });
        host.World.LoadSceneNow(Scene);

        // The top sprite has the size, alpha and rotation of the first row of Tops, which does
        // hide the backdrop. Only the predicate differs, answering false for every sprite, so
        // solidity alone turns the result to 0.
        Assert.Equal(0, FirstShown(host.World, _ => false).First);
    }

    [Fact]
    public void The_splash_opens_behind_its_curtain_and_is_drawn_whole_once_the_curtain_fades()
    {
        var host = new HeadlessHost();
        GameBoot.Install(host.World);
        GameBoot.Start(host.World);

        // As the splash is built: its fades step at their own times from here on.
        var (renderers, first) = FirstShown(host.World, ShapeArt.IsSolid);
        Assert.Equal(SplashScene.Curtain, renderers[first].GameObject.Name);
        Assert.True(first > 0, "the splash has something beneath its curtain");

        host.Advance(0.2f);
        Assert.Equal(0, FirstShown(host.World, ShapeArt.IsSolid).First);
    }

    private static (List<Renderer> Renderers, int First) FirstShown(World world, Func<string, bool> isSolid)
    {
        var renderers = new List<Renderer>();
        world.CollectRenderers(renderers);
        var camera = world.MainCamera;
        // The list is returned along with the index because the index only has meaning within it.
        // A world without a main camera falls back to a tenth of the screen height as pixels per
        // unit.
        return (renderers, WorldRenderer.FirstShown(world, renderers, camera, camera?.PixelsPerUnit ?? World.ScreenHeight / 10f, isSolid));
    }
}
