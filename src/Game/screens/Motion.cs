using System.Numerics;
using CreaseRush.Engine;

namespace CreaseRush.Game.Screens;

/// <summary>The screens' tweens, each defined once: the panels' pop, spins, fades and steps.</summary>
public static class Motion
{
    /// <summary>Seconds of a panel's show; hides are faster.</summary>
    public const float ShowSeconds = 0.3f;

    /// <summary>Seconds of a panel's hide.</summary>
    public const float HideSeconds = 0.16f;

    /// <summary>Tween events with the given definitions, to put in a node's components.</summary>
    public static TweenEvents Events(params TweenDefinition[] definitions) => Events(null, definitions);

    /// <summary>Tween events that play <paramref name="playOnStart"/> when the object starts.</summary>
    public static TweenEvents Events(string? playOnStart, params TweenDefinition[] definitions)
    {
        var events = new TweenEvents { PlayOnStart = playOnStart };
        foreach (var definition in definitions)
        {
            events.Define(definition);
        }

        return events;
    }

    /// <summary>"Show" (activate, grow from <paramref name="from"/> with a little overshoot) on real time.</summary>
    public static TweenDefinition Show(float from = 0.86f) => new()
    {
        EventName = "Show",
        Property = TweenProperty.Scale,
        From = new Vector3(from, from, 1f),
        To = Vector3.One,
        Duration = ShowSeconds,
        Ease = Ease.OutBack,
        ActivateOnStart = true,
    };

    /// <summary>"Hide" (shrink to <paramref name="to"/>, deactivate, then send <paramref name="onComplete"/> if given) on real time.</summary>
    public static TweenDefinition Hide(float to = 0.9f, Ease ease = Ease.InQuad, string? onComplete = null, string? onCompleteTarget = null) => new()
    {
        EventName = "Hide",
        Property = TweenProperty.Scale,
        To = new Vector3(to, to, 1f),
        Duration = HideSeconds,
        Ease = ease,
        DeactivateOnEnd = true,
        OnComplete = onComplete,
        OnCompleteTarget = onCompleteTarget,
    };

    /// <summary>The panels' pop: <see cref="Show"/> and <see cref="Hide"/>.</summary>
    public static TweenEvents Pop() => Events(Show(), Hide());

    /// <summary>"Spin": turns <paramref name="degrees"/> every <paramref name="seconds"/>, for ever, from the start.</summary>
    public static TweenEvents Spin(float degrees, float seconds) => Events("Spin", new TweenDefinition
    {
        EventName = "Spin",
        Property = TweenProperty.Rotation,
        From = Vector3.Zero,
        To = new Vector3(degrees, 0f, 0f),
        Duration = seconds,
        Ease = Ease.Linear,
        Loop = TweenLoop.Restart,
    });

    /// <summary>"Show": activates and fades in from clear to <paramref name="alpha"/> (a ping-pong loop pulses it).</summary>
    public static TweenDefinition FadeIn(float alpha, float seconds, Ease ease = Ease.OutQuad, TweenLoop loop = TweenLoop.None) => new()
    {
        EventName = "Show",
        Property = TweenProperty.Alpha,
        From = Vector3.Zero,
        To = new Vector3(alpha, 0f, 0f),
        Duration = seconds,
        Ease = ease,
        Loop = loop,
        ActivateOnStart = true,
    };

    /// <summary>Seconds of a match pop-up's show: a little slower than a menu panel's.</summary>
    public const float MatchShowSeconds = 0.32f;

    /// <summary>Seconds of a match pop-up's hide.</summary>
    public const float MatchHideSeconds = 0.25f;

    /// <summary>
    /// The match's pop on real time: "Show" grows from <paramref name="from"/> with a little overshoot; with
    /// <paramref name="withHide"/>, "Hide" shrinks back to it and then sends <paramref name="hideCompletes"/>, if any, to
    /// the scene's camera.
    /// </summary>
    public static TweenEvents MatchPop(float from, bool withHide, string? hideCompletes = null)
    {
        return withHide ? Events(MatchShow(from), MatchHide(from, hideCompletes)) : Events(MatchShow(from));
    }

    /// <summary>"Hide" that fades to clear over <paramref name="seconds"/> and deactivates.</summary>
    public static TweenDefinition FadeOut(float seconds, Ease ease = Ease.OutQuad) => new()
    {
        EventName = "Hide",
        Property = TweenProperty.Alpha,
        To = Vector3.Zero,
        Duration = seconds,
        Ease = ease,
        DeactivateOnEnd = true,
    };

    private static TweenDefinition MatchShow(float from) => new()
    {
        EventName = "Show",
        Property = TweenProperty.Scale,
        From = new Vector3(from, from, 1f),
        To = Vector3.One,
        Duration = MatchShowSeconds,
        Ease = Ease.OutBack,
        ActivateOnStart = true,
    };

    private static TweenDefinition MatchHide(float to, string? completes) => new()
    {
        EventName = "Hide",
        Property = TweenProperty.Scale,
        To = new Vector3(to, to, 1f),
        Duration = MatchHideSeconds,
        Ease = Ease.OutQuad,
        DeactivateOnEnd = true,
        OnComplete = completes,
        OnCompleteTarget = completes is null ? null : SceneNames.UICamera,
    };
}
