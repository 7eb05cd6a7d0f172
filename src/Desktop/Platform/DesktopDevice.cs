using System.Reflection;
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;

namespace CreaseRush.Desktop.Platform;

/// <summary>
/// Device actions on the desktop: quit ends the host's loop; vibration, which a desktop cannot do,
/// becomes a short shake of the match camera: "SetShake" goes to the object carrying the world's main
/// camera when one of its components can take it (the match's camera shake), and is only logged otherwise.
/// </summary>
internal sealed class DesktopDevice(Log log) : IDevice
{
    private const string ShakeOperation = "SetShake";

    private static readonly Dictionary<Type, bool> Shakes = [];

    public bool QuitRequested { get; private set; }

    /// <summary>The world whose camera a vibration shakes; set by the host once the world exists.</summary>
    public World? World { get; set; }

    /// <summary>Raised on every vibration.</summary>
    public Action? Vibrated { get; set; }

    public void Vibrate()
    {
        var camera = World?.MainCamera?.GameObject;
        if (camera is not null && CanShake(camera))
        {
            log.Write("Vibrate: shaking the camera");
            camera.SendMessage(ShakeOperation);
        }
        else
        {
            log.Write("Vibrate: no camera shake here, nothing to do");
        }

        Vibrated?.Invoke();
    }

    public void Quit()
    {
        if (!QuitRequested)
        {
            log.Write("Quit requested");
        }

        QuitRequested = true;
    }

    public void ReleaseUnusedAssets() => log.Write("Release unused assets: nothing to release (art is generated once at start-up)");

    // A component takes the shake when it has a public SetShake() with no parameters; a message nobody takes would be logged as a fault.
    private static bool CanShake(GameObject target)
    {
        foreach (var component in target.Components)
        {
            var type = component.GetType();
            if (!Shakes.TryGetValue(type, out var shakes))
            {
                shakes = type.GetMethod(ShakeOperation, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not null;
                Shakes[type] = shakes;
            }

            if (shakes && !component.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }
}
