using System.Numerics;
using CreaseRush.Engine;

namespace CreaseRush.Game.Screens;

/// <summary>
/// Lays the carousel's cards out in an endless ring around its moving object, so every step of the
/// motion finds a card on the other side, and lights the page dot of the card in front.
/// </summary>
public sealed class CarouselPages : Component
{
    /// <summary>The cards in order.</summary>
    public GameObject[] Cards = [];

    /// <summary>The page dots, one per card.</summary>
    public SpriteRenderer[] Dots = [];

    /// <summary>Distance between two cards, the length of one motion.</summary>
    public float Spacing = 5.3f;

    private int shownPage = -1;

    /// <summary>The card in front.</summary>
    public int CurrentPage
    {
        get
        {
            if (Cards.Length == 0)
            {
                return 0;
            }

            var page = (int)MathF.Round(-Transform.LocalPosition.X / Spacing) % Cards.Length;
            return page < 0 ? page + Cards.Length : page;
        }
    }

    /// <summary>End of a motion: snaps to the card in front and keeps the offset small.</summary>
    public void FinishedTween()
    {
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(-CurrentPage * Spacing, local.Y, local.Z);
        Arrange();
    }

    /// <inheritdoc/>
    protected override void Start() => Arrange();

    /// <inheritdoc/>
    protected override void Update() => Arrange();

    private void Arrange()
    {
        var count = Cards.Length;
        if (count == 0)
        {
            return;
        }

        var ring = count * Spacing;
        var offset = Transform.LocalPosition.X;
        for (var i = 0; i < count; i++)
        {
            var x = (i * Spacing) + offset;
            x -= ring * MathF.Floor((x + (ring * 0.5f)) / ring);
            var card = Cards[i].Transform;
            var local = card.LocalPosition;
            card.LocalPosition = new Vector3(x - offset, local.Y, local.Z);
        }

        var page = CurrentPage;
        if (page == shownPage)
        {
            return;
        }

        shownPage = page;
        for (var i = 0; i < Dots.Length; i++)
        {
            Dots[i].Color = i == page ? Palette.Gold : Palette.Mist.WithAlpha(0.45f);
        }
    }
}
