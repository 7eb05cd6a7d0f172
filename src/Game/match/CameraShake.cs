using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Match;

/// <summary>Shakes a transform about its rest position for <see cref="shake"/> seconds; the match camera uses it for a wicket.</summary>
public sealed class CameraShake : Component
{
    /// <summary>Transform to shake; the component's own when not set.</summary>
    public Transform? camTransform;

    /// <summary>Seconds of shaking left.</summary>
    public float shake;

    /// <summary>Largest offset from the rest position, in world units.</summary>
    public float shakeAmount = 0.1f;

    /// <summary>How fast <see cref="shake"/> runs down per game second.</summary>
    public float decreaseFactor = 1.0f;

    /// <summary>The rest position.</summary>
    public Vector3 originalPos;

    // A jitter of its own: whether a device shakes the camera must not change the balls the game draws.
    private readonly GameRandom jitter = new(seed: 1);

    /// <summary>One second of shaking at the default decrease; none with reduced motion.</summary>
    public void SetShake() => shake = GameConstants.ReducedMotion ? 0f : 1f;

    /// <inheritdoc/>
    protected override void Awake() => camTransform ??= Transform;

    /// <inheritdoc/>
    protected override void OnEnable() => originalPos = camTransform!.LocalPosition;

    /// <inheritdoc/>
    protected override void Update()
    {
        var target = camTransform!;
        if (shake > 0f)
        {
            var delta = World.Time.DeltaTime;

            // Frozen with the match: no jitter while the time scale is 0.
            if (delta > 0f)
            {
                target.LocalPosition = originalPos + (jitter.InsideUnitSphere() * shakeAmount);
                shake -= delta * decreaseFactor;
            }
        }
        else
        {
            shake = 0f;
            target.LocalPosition = originalPos;
        }
    }
}
