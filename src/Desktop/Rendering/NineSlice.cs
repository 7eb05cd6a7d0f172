using Raylib_cs;

namespace CreaseRush.Desktop.Rendering;

/// <summary>
/// How a nine-sliced sprite is cut: corners drawn at their painted size times a scale (all four shrunk alike when
/// the sprite is drawn smaller than two corners, so a pill keeps round ends), edges stretched along their length,
/// the middle both ways. A mirrored source (negative width or height, as Raylib takes it) takes each patch from the opposite side.
/// </summary>
internal static class NineSlice
{
    /// <summary>One piece: where in the atlas, and where on the screen.</summary>
    public readonly record struct Patch(Rectangle Source, Rectangle Destination);

    /// <summary>Fills <paramref name="into"/> (room for nine) with the patches that have an area; returns how many.</summary>
    public static int Patches(Rectangle source, float border, Rectangle destination, float cornerScale, Span<Patch> into)
    {
        var flipX = source.Width < 0f;
        var flipY = source.Height < 0f;
        var sw = MathF.Abs(source.Width);
        var sh = MathF.Abs(source.Height);
        var left = source.X;
        var top = source.Y;
        var corner = MathF.Min(border * cornerScale, MathF.Min(destination.Width, destination.Height) / 2f);
        Span<float> sx = [left, left + border, left + sw - border, left + sw];
        Span<float> sy = [top, top + border, top + sh - border, top + sh];
        Span<float> dx = [destination.X, destination.X + corner, destination.X + destination.Width - corner, destination.X + destination.Width];
        Span<float> dy = [destination.Y, destination.Y + corner, destination.Y + destination.Height - corner, destination.Y + destination.Height];
        var count = 0;
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var w = dx[column + 1] - dx[column];
                var h = dy[row + 1] - dy[row];
                if (w <= 0f || h <= 0f)
                {
                    continue;
                }

                var c = flipX ? 2 - column : column;
                var r = flipY ? 2 - row : row;
                var patch = new Rectangle(sx[c], sy[r], sx[c + 1] - sx[c], sy[r + 1] - sy[r]);
                // Raylib reads a source of negative size backwards over the same region.
                if (flipX)
                {
                    patch.Width = -patch.Width;
                }

                if (flipY)
                {
                    patch.Height = -patch.Height;
                }

                into[count++] = new Patch(patch, new Rectangle(dx[column], dy[row], w, h));
            }
        }

        return count;
    }
}
