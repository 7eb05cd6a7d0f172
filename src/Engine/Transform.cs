using System.Numerics;

namespace CreaseRush.Engine;

/// <summary>
/// Position, scale and rotation of an object. A child's world position is its parent's world
/// position plus its local position scaled by the parent's world scale; rotation is about z, in
/// degrees, and applies to the object's own drawing and its own movement axes.
/// </summary>
public sealed class Transform
{
    internal Transform(GameObject owner) => GameObject = owner;

    /// <summary>The object this transform belongs to.</summary>
    public GameObject GameObject { get; }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about z in degrees.</summary>
    public float LocalRotation { get; set; }

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get
        {
            var parent = GameObject.Parent;
            return parent is null ? LocalPosition : parent.Transform.Position + (LocalPosition * parent.Transform.Scale);
        }

        set
        {
            var parent = GameObject.Parent;
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }

            var scale = parent.Transform.Scale;
            var offset = value - parent.Transform.Position;
            LocalPosition = new Vector3(Divide(offset.X, scale.X), Divide(offset.Y, scale.Y), Divide(offset.Z, scale.Z));
        }
    }

    /// <summary>Scale in the world.</summary>
    public Vector3 Scale
    {
        get
        {
            var parent = GameObject.Parent;
            return parent is null ? LocalScale : parent.Transform.Scale * LocalScale;
        }
    }

    /// <summary>Rotation in the world, degrees about z.</summary>
    public float Rotation
    {
        get
        {
            var parent = GameObject.Parent;
            return parent is null ? LocalRotation : parent.Transform.Rotation + LocalRotation;
        }
    }

    /// <summary>Moves along the object's own axes (its rotation applied to x and y).</summary>
    public void Translate(Vector3 delta)
    {
        var radians = Rotation * (MathF.PI / 180f);
        if (radians == 0f)
        {
            LocalPosition += delta;
            return;
        }

        var cos = MathF.Cos(radians);
        var sin = MathF.Sin(radians);
        LocalPosition += new Vector3((delta.X * cos) - (delta.Y * sin), (delta.X * sin) + (delta.Y * cos), delta.Z);
    }

    private static float Divide(float value, float by) => by == 0f ? 0f : value / by;
}
