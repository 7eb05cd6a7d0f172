using CreaseRush.Engine;

namespace CreaseRush.Game.Screens;

/// <summary>
/// The mode cards of "04_ModeSelectScreen" as they are shown: full size, each with its subtitle, until a mode is
/// chosen; then, moved up small above the sides, without their subtitles (too small to read there), the chosen card
/// marked with a gold outline and the others dimmed. The screen component picks the mode; this only shows it.
/// </summary>
public sealed class ModeCards : Component
{
    /// <summary>Below this scale the cards are in their small place at the top.</summary>
    public const float SmallBelow = 0.9f;

    /// <summary>The mode buttons (the chosen one is pressed in by the screen).</summary>
    public GameObject[] Buttons = [];

    /// <summary>Each card's title (centred on the card while its subtitle is hidden).</summary>
    public Transform[] Titles = [];

    /// <summary>Each card's subtitle.</summary>
    public GameObject[] Hints = [];

    /// <summary>Each card's gold outline.</summary>
    public SpriteRenderer[] Marks = [];

    /// <summary>Each card's own sprite.</summary>
    public SpriteRenderer[] Cards = [];

    /// <summary>Cards that are no mode of a match (the daily chase): shown full size, left out of the small place.</summary>
    public GameObject[] Extras = [];

    private Color[] tints = [];
    private float[] titleYs = [];
    private int shown = -2;

    /// <summary>Index of the chosen mode's button, or -1 while none is.</summary>
    public int Chosen
    {
        get
        {
            for (var i = 0; i < Buttons.Length; i++)
            {
                if (Buttons[i].Transform.LocalPosition.Y < -0.01f)
                {
                    return i;
                }
            }

            return -1;
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        tints = new Color[Cards.Length];
        titleYs = new float[Titles.Length];
        for (var i = 0; i < Cards.Length; i++)
        {
            tints[i] = Cards[i].Color;
            titleYs[i] = Titles[i].LocalPosition.Y;
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var small = Transform.LocalScale.X < SmallBelow;
        var state = small ? Chosen : -1;
        if (state == shown)
        {
            return;
        }

        shown = state;
        foreach (var extra in Extras)
        {
            extra.SetActive(!small);
        }

        for (var i = 0; i < Buttons.Length; i++)
        {
            Hints[i].SetActive(!small);
            var title = Titles[i].LocalPosition;
            Titles[i].LocalPosition = title with { Y = small ? 0f : titleYs[i] };
            Marks[i].Enabled = small && i == state;
            Cards[i].Color = small && i != state ? tints[i].WithAlpha(tints[i].A * 0.55f) : tints[i];
        }
    }
}
