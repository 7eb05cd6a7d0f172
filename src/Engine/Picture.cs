namespace CreaseRush.Engine;

/// <summary>A decoded picture: tightly packed 8-bit RGBA rows, top row first.</summary>
public sealed class Picture
{
    private static int nextId;

    /// <summary>Wraps decoded pixels; <paramref name="rgba"/> must hold width x height x 4 bytes.</summary>
    public Picture(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels.</summary>
    public byte[] Rgba { get; }

    /// <summary>Process-unique id, so a renderer can cache the uploaded texture.</summary>
    public int Id { get; }
}
