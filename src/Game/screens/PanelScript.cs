using System.Numerics;
using CreaseRush.Engine;

namespace CreaseRush.Game.Screens;

/// <summary>Wraps a horizontally scrolling object around with a period of 80 units, so it scrolls without end.</summary>
public sealed class PanelScript : Component
{
    /// <inheritdoc/>
    protected override void Update()
    {
        var position = Transform.Position;
        if (position.X <= -48f)
        {
            Transform.Position = new Vector3(32f, position.Y, -2f);
        }
        else if (position.X >= 40f)
        {
            Transform.Position = new Vector3(-40f, position.Y, -2f);
        }
    }
}
