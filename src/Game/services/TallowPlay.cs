using System.Collections;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Services;

/// <summary>
/// The built-in banner for the maker's other cricket game, standing in while the device is offline: it checks
/// every 3 seconds and, at the first check that finds the device online, disappears and stops taking taps for
/// the rest of the scene, unless <see cref="IsReq"/> keeps it.
/// </summary>
public sealed class TallowPlay : Component
{
    /// <summary>Seconds between two checks while offline.</summary>
    public const float CheckSeconds = 3f;

    private static readonly WaitForSeconds NextCheck = new(CheckSeconds);

    /// <summary>When set, the banner stays whatever the connection.</summary>
    public bool IsReq;

    /// <summary>After <paramref name="tempDelay"/> seconds (0: the next frame), hides the banner when online, else checks again in 3 seconds.</summary>
    public IEnumerator HideTallowBanner(float tempDelay)
    {
        if (tempDelay <= 0f)
        {
            yield return null;
        }
        else
        {
            yield return tempDelay == CheckSeconds ? NextCheck : new WaitForSeconds(tempDelay);
        }

        if (GameConstants.IsInternetAvailable())
        {
            Disable(GameObject);
        }
        else
        {
            StartRoutine(HideTallowBanner(CheckSeconds));
        }
    }

    /// <summary>Opens the store page of the maker's other cricket game.</summary>
    public void ShowTallow() => World.Platform.UrlOpener.OpenUrl("market://details?id=" + GameSettings.Current.CricketGameStoreId);

    /// <inheritdoc/>
    protected override void Start()
    {
        if (!IsReq)
        {
            StartRoutine(HideTallowBanner(0f));
        }
    }

    // The banner is drawn by its own renderer and its labels' renderers; all of them go, with the button and its collider.
    private static void Disable(GameObject banner)
    {
        foreach (var component in banner.Components)
        {
            if (component is Renderer or Button or BoxCollider)
            {
                component.Enabled = false;
            }
        }

        foreach (var child in banner.Children)
        {
            Disable(child);
        }
    }
}
