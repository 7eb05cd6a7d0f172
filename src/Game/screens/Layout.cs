using System.Numerics;

namespace CreaseRush.Game.Screens;

/// <summary>
/// Places a series of nodes from a spacing rule instead of one literal place each; each returns the nodes with
/// <see cref="Node.At"/> set, to spread into a parent's children in the order given.
/// </summary>
public static class Layout
{
    /// <summary>Left to right from <paramref name="first"/>: x = first.X + spacing·i.</summary>
    public static Node[] Row(Vector2 first, float spacing, params Node[] nodes) =>
        Place(nodes, i => new Vector2(first.X + (spacing * i), first.Y));

    /// <summary>Left to right, centred on <paramref name="centre"/>: x = centre.X + spacing·(i − (n − 1) / 2).</summary>
    public static Node[] CentredRow(Vector2 centre, float spacing, params Node[] nodes) =>
        Place(nodes, i => new Vector2(centre.X + ((i - ((nodes.Length - 1) / 2f)) * spacing), centre.Y));

    /// <summary>Top to bottom from <paramref name="first"/>: y = first.Y − spacing·i.</summary>
    public static Node[] Column(Vector2 first, float spacing, params Node[] nodes) =>
        Place(nodes, i => new Vector2(first.X, first.Y - (spacing * i)));

    /// <summary>
    /// Row by row, <paramref name="columns"/> to a row, from the top left <paramref name="first"/>:
    /// x = first.X + spacing.X·(i mod columns), y = first.Y − spacing.Y·(i div columns).
    /// </summary>
    public static Node[] Grid(Vector2 first, Vector2 spacing, int columns, params Node[] nodes) =>
        Place(nodes, i => new Vector2(first.X + (spacing.X * (i % columns)), first.Y - (spacing.Y * (i / columns))));

    /// <summary><paramref name="count"/> nodes made by <paramref name="make"/> from their index.</summary>
    public static Node[] Series(int count, Func<int, Node> make)
    {
        var nodes = new Node[count];
        for (var i = 0; i < count; i++)
        {
            nodes[i] = make(i);
        }

        return nodes;
    }

    private static Node[] Place(Node[] nodes, Func<int, Vector2> at)
    {
        var placed = new Node[nodes.Length];
        for (var i = 0; i < nodes.Length; i++)
        {
            placed[i] = nodes[i] with { At = at(i) };
        }

        return placed;
    }
}
