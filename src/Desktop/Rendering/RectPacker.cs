namespace CreaseRush.Desktop.Rendering;

/// <summary>
/// Skyline packing for the atlas: items go tallest first, each to the lowest spot along the
/// skyline of what is already placed (leftmost on ties), so little of the texture is left empty.
/// </summary>
internal static class RectPacker
{
    /// <summary>Places every (width, height) item; returns their top-left corners in input order and the height used.</summary>
    public static (int X, int Y)[] Pack(IReadOnlyList<(int Width, int Height)> sizes, int atlasWidth, int gap, out int usedHeight) =>
        Pack(sizes, atlasWidth, gap, 0, out _, out usedHeight);

    /// <summary>
    /// As <see cref="Pack(IReadOnlyList{ValueTuple{int, int}}, int, int, out int)"/>, with the first
    /// <paramref name="firstCount"/> items placed before all others, as they would be alone, so they lie within the
    /// top <paramref name="firstHeight"/> rows; the others fill in around and below them.
    /// </summary>
    public static (int X, int Y)[] Pack(IReadOnlyList<(int Width, int Height)> sizes, int atlasWidth, int gap, int firstCount, out int firstHeight, out int usedHeight)
    {
        var order = new int[sizes.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        Array.Sort(order, (a, b) =>
        {
            var byGroup = (a >= firstCount).CompareTo(b >= firstCount);
            if (byGroup != 0)
            {
                return byGroup;
            }

            var byHeight = sizes[b].Height.CompareTo(sizes[a].Height);
            var byWidth = sizes[b].Width.CompareTo(sizes[a].Width);
            return byHeight != 0 ? byHeight : byWidth != 0 ? byWidth : a.CompareTo(b);
        });

        // The skyline: runs of x with the lowest free y above them, left to right, covering the width.
        var skyline = new List<(int X, int Width, int Y)> { (0, atlasWidth, 0) };
        var places = new (int X, int Y)[sizes.Count];
        usedHeight = 0;
        firstHeight = 0;
        foreach (var index in order)
        {
            var width = sizes[index].Width + gap;
            var height = sizes[index].Height + gap;
            if (sizes[index].Width > atlasWidth)
            {
                throw new ArgumentException($"an item {sizes[index].Width} pixels wide does not fit an atlas {atlasWidth} wide");
            }

            var bestY = int.MaxValue;
            var bestX = 0;
            for (var run = 0; run < skyline.Count; run++)
            {
                var x = skyline[run].X;
                if (x + sizes[index].Width > atlasWidth)
                {
                    break;
                }

                // The gap after an item is not needed at the atlas's right edge.
                var span = Math.Min(width, atlasWidth - x);
                var y = 0;
                var covered = 0;
                for (var r = run; r < skyline.Count && covered < span; r++)
                {
                    y = Math.Max(y, skyline[r].Y);
                    covered = skyline[r].X + skyline[r].Width - x;
                }

                if (y < bestY)
                {
                    bestY = y;
                    bestX = x;
                }
            }

            places[index] = (bestX, bestY);
            usedHeight = Math.Max(usedHeight, bestY + sizes[index].Height);
            if (index < firstCount)
            {
                firstHeight = usedHeight;
            }

            Raise(skyline, bestX, Math.Min(width, atlasWidth - bestX), bestY + height);
        }

        return places;
    }

    private static void Raise(List<(int X, int Width, int Y)> skyline, int x, int width, int y)
    {
        var end = x + width;
        var updated = new List<(int X, int Width, int Y)>(skyline.Count + 2);
        foreach (var run in skyline)
        {
            var runEnd = run.X + run.Width;
            if (runEnd <= x || run.X >= end)
            {
                updated.Add(run);
                continue;
            }

            if (run.X < x)
            {
                updated.Add((run.X, x - run.X, run.Y));
            }

            if (runEnd > end)
            {
                updated.Add((end, runEnd - end, run.Y));
            }
        }

        updated.Add((x, width, y));
        updated.Sort((a, b) => a.X.CompareTo(b.X));

        // Merge neighbours at the same height.
        skyline.Clear();
        foreach (var run in updated)
        {
            if (skyline.Count > 0 && skyline[^1].Y == run.Y && skyline[^1].X + skyline[^1].Width == run.X)
            {
                var last = skyline[^1];
                skyline[^1] = (last.X, last.Width + run.Width, last.Y);
            }
            else
            {
                skyline.Add(run);
            }
        }
    }
}
