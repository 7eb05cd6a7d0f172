using System.Numerics;

namespace CreaseRush.Game.Screens;

/// <summary>
/// Places a series of specs from a spacing rule instead of one literal place each; each returns the specs with
/// <see cref="Spec.At"/> set, to spread into a parent's children in the order given.
/// </summary>
public static class Layout
{
    /// <summary>Left to right from <paramref name="first"/>: x = first.X + spacing·i.</summary>
    public static Spec[] Row(Vector2 first, float spacing, params Spec[] specs) =>
        Place(specs, i => new Vector2(first.X + (spacing * i), first.Y));

    /// <summary>Left to right, centred on <paramref name="centre"/>: x = centre.X + spacing·(i − (n − 1) / 2).</summary>
    public static Spec[] CentredRow(Vector2 centre, float spacing, params Spec[] specs) =>
        Place(specs, i => new Vector2(centre.X + ((i - ((specs.Length - 1) / 2f)) * spacing), centre.Y));

    /// <summary>Top to bottom from <paramref name="first"/>: y = first.Y − spacing·i.</summary>
    public static Spec[] Column(Vector2 first, float spacing, params Spec[] specs) =>
        Place(specs, i => new Vector2(first.X, first.Y - (spacing * i)));

    /// <summary>
    /// Row by row, <paramref name="columns"/> to a row, from the top left <paramref name="first"/>:
    /// x = first.X + spacing.X·(i mod columns), y = first.Y − spacing.Y·(i div columns).
    /// </summary>
    public static Spec[] Grid(Vector2 first, Vector2 spacing, int columns, params Spec[] specs) =>
        Place(specs, i => new Vector2(first.X + (spacing.X * (i % columns)), first.Y - (spacing.Y * (i / columns))));

    /// <summary><paramref name="count"/> specs made by <paramref name="make"/> from their index.</summary>
    public static Spec[] Series(int count, Func<int, Spec> make)
    {
        var specs = new Spec[count];
        for (var i = 0; i < count; i++)
        {
            specs[i] = make(i);
        }

        return specs;
    }

    private static Spec[] Place(Spec[] specs, Func<int, Vector2> at)
    {
        var placed = new Spec[specs.Length];
        for (var i = 0; i < specs.Length; i++)
        {
            placed[i] = specs[i] with { At = at(i) };
        }

        return placed;
    }
}
