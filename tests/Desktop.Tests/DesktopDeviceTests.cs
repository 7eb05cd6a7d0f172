/*
 * Checks how DesktopDevice answers a request to vibrate, using a HeadlessHost in place of a
 * window. In the match scene the request must reach the CameraShake on the main camera; elsewhere
 * it must end in a log line. The device needs its World to find that camera, so the tests set it
 * after the host exists, except the one that leaves it out on purpose. ShakeCounter listens on the
 * camera for the same message, which lets the number of shakes be compared with the number of
 * vibrations.
 */
using CreaseRush.Desktop.Platform;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Game;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>A desktop cannot vibrate; it shakes the match camera instead, and does nothing harmful elsewhere.</summary>
[Collection(nameof(GameStateCollection))]
public sealed class DesktopDeviceTests
{
    [Fact]
    public void Vibrating_in_the_match_shakes_its_camera()
    {
        var host = new HeadlessHost(seed: 2);
        GameBoot.Install(host.World);
        GameBoot.Start(host.World, SceneNames.InGameScreen);
        host.Step(2);
        var shake = host.World.MainCamera!.GameObject.GetComponent<CameraShake>();
        Assert.NotNull(shake);
        Assert.Equal(0f, shake.shake);

        var device = new DesktopDevice(host.World.Log) { World = host.World };
        var vibrations = 0;
        device.Vibrated = () => vibrations++;
        device.Vibrate();

        Assert.True(shake.shake > 0f, "the camera shake was not started");
        Assert.Equal(1, vibrations);
        Assert.Contains(host.LogLines, line => line.Contains("Vibrate: shaking the camera", StringComparison.Ordinal));

        // It runs down in a second and the camera comes back to rest.
        var rest = shake.originalPos;
        // The two advances bracket the one-second shake: at 0.9 s some of it must be left, and at
        // 1.1 s it must have reached exactly zero.
        host.Advance(0.9f);
        Assert.True(shake.shake > 0f, "the shake ended before its second was up");
        host.Advance(0.2f);
        Assert.Equal(0f, shake.shake);
        Assert.Equal(rest, host.World.MainCamera.Transform.LocalPosition);
    }

    [Fact]
    public void Every_wicket_shakes_the_camera_once()
    {
        // The host takes the device while it is being built, but the device needs the host's
        // world. So the device comes first and gets its World afterwards, before the game is
        // installed and started.
        var device = new DesktopDevice(new Log());
        var host = new HeadlessHost(seed: 2, services: platform => platform with { Device = device });
        device.World = host.World;
        var vibrations = 0;
        device.Vibrated = () => vibrations++;
        GameBoot.Install(host.World);
        GameBoot.Start(host.World, SceneNames.InGameScreen);
        host.Step(2);
        // Placed on the camera's own object, as a message goes to the components of the object it
        // is sent to. It starts counting after the first two steps while vibrations counts from
        // the start, so the equality below also requires that nothing vibrated in those steps.
        var shakes = host.World.MainCamera!.GameObject.AddComponent<ShakeCounter>();

        // Nobody taps: every ball of the over is a wicket.
        host.Tap("Panel_Over/Panel_GOBtns/Btn_Resume");
        host.Advance(12f);

        // Two is the least that shows the vibration repeating, and an over has six balls. The
        // exact number depends on how many are bowled in the 12 seconds.
        Assert.InRange(vibrations, 2, 6);
        Assert.Equal(vibrations, shakes.Count);
    }

    /// <summary>
    /// True gives a camera without a CameraShake, false gives no camera. Both must end in the same
    /// log line, and neither may cause a complaint about a message without a receiver.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Vibrating_where_nothing_can_shake_only_logs(bool withCamera)
    {
        var host = new HeadlessHost(seed: 2);
        host.World.RegisterScene("Plain", scene =>
        {
            if (withCamera)
            {
                scene.Create("Camera").AddComponent<Camera>();
            }
        });
        host.World.LoadSceneNow("Plain");
        host.Step();

        var device = new DesktopDevice(host.World.Log) { World = host.World };
        device.Vibrate();

        Assert.Contains(host.LogLines, line => line.Contains("Vibrate: no camera shake here", StringComparison.Ordinal));
        Assert.DoesNotContain(host.LogLines, line => line.Contains("has no receiver", StringComparison.Ordinal));
    }

    [Fact]
    public void Vibrating_before_the_world_exists_only_logs()
    {
        var lines = new List<string>();
        // World stays unset here. The log lines are collected through Sink because there is no
        // host to hold them.
        var device = new DesktopDevice(new Log { Sink = lines.Add });
        device.Vibrate();
        Assert.Contains(lines, line => line.Contains("Vibrate", StringComparison.Ordinal));
    }
}

/// <summary>Counts the "SetShake" messages its object receives.</summary>
public sealed class ShakeCounter : Component
{
    public int Count { get; private set; }

    /// <summary>
    /// Reached through the message name and not by a direct call, so it must keep exactly this name
    /// for the count to work.
    /// </summary>
    public void SetShake() => Count++;
}
