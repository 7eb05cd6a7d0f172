using CreaseRush.Engine;

namespace CreaseRush.Game.Screens;

/// <summary>Keeps its object alive across every later scene load.</summary>
public sealed class DontDestroyThis : Component
{
    /// <inheritdoc/>
    protected override void Start() => World.MarkPersistent(GameObject);
}
