using System.Collections;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>Fades its object's renderer in or out in fixed alpha steps after a delay.</summary>
public sealed class FadeScript : Component
{
    /// <summary>Alpha change of one step.</summary>
    public const float Step = 0.015f;

    /// <summary>How many times faster a fade runs with reduced motion (the splash title's then takes about a quarter of a second).</summary>
    public const float ReducedMotionSpeedUp = 4f;

    /// <summary>Whole seconds to wait before the first step.</summary>
    public int FadeDelay;

    /// <summary>1 fades in, -1 fades out.</summary>
    public int FadeType = 1;

    /// <summary>Alpha at which the fade stops.</summary>
    public float FadeValue = 1f;

    /// <summary>Seconds between two steps.</summary>
    public float FadeTimer = 0.02f;

    private float counter;

    /// <summary>Starts a fade from the beginning; an earlier fade that is still stepping keeps going.</summary>
    public void FadeGO()
    {
        counter = FadeType > 0 ? 0f : 1f;
        StartRoutine(ApplyDelay());
    }

    /// <inheritdoc/>
    protected override void Start() => FadeGO();

    private IEnumerator ApplyDelay()
    {
        // The fade is made with the delay, so the frame it begins in allocates nothing.
        var fading = StartFading(new WaitForSeconds(FadeTimer));
        yield return new WaitForSeconds(FadeDelay);
        yield return fading;
    }

    private IEnumerator StartFading(WaitForSeconds wait)
    {
        var renderer = GameObject.GetComponent<Renderer>();
        if (renderer is null)
        {
            World.Log.Write($"FadeScript on '{GameObject.Path}' has no renderer to fade");
            yield break;
        }

        while (true)
        {
            var colour = renderer.Color;
            yield return wait;
            counter += FadeType * (GameConstants.ReducedMotion ? Step * ReducedMotionSpeedUp : Step);
            renderer.Color = new Color(colour.R, colour.G, colour.B, counter);
            if (!((counter < FadeValue && FadeType == 1) || (counter > FadeValue && FadeType == -1)))
            {
                yield break;
            }
        }
    }
}
