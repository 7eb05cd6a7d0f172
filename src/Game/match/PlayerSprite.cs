using CreaseRush.Engine;

namespace CreaseRush.Game.Match;

/// <summary>The stacked layers of a player's sprite: which pose they show, and the side whose colours they wear.</summary>
internal sealed class PlayerSprite(SpriteRenderer[] layers, string figure, string[] poses)
{
    private readonly string[,] sprites = MatchArt.Layers(figure, poses);
    private int pose = -1;
    private int team = -1;

    /// <summary>Tints the kit and trim layers with <paramref name="side"/>'s colours (only when the side changes).</summary>
    public void Dress(int side)
    {
        if (side == team || layers.Length < 2)
        {
            return;
        }

        team = side;
        layers[(int)KitLayer.Kit].Color = TeamKits.Primary(side);
        layers[(int)KitLayer.Trim].Color = TeamKits.Secondary(side);
    }

    /// <summary>Shows the pose at <paramref name="index"/> of the figure's poses.</summary>
    public void Show(int index)
    {
        if (index == pose)
        {
            return;
        }

        pose = index;
        for (var i = 0; i < layers.Length; i++)
        {
            layers[i].Sprite = sprites[index, i];
        }
    }
}
