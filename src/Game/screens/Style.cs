using System.Numerics;
using CreaseRush.Engine;

namespace CreaseRush.Game.Screens;

/// <summary>How a text looks: its size, ink, alignment, wrapping width and fitting, and its outline.</summary>
public sealed record TextStyle(float Size, Color Ink)
{
    /// <summary>Where the text stands against its position.</summary>
    public TextAlignment Alignment { get; init; } = TextAlignment.Center;

    /// <summary>Width the text wraps at (0: one line as long as it is).</summary>
    public float MaxWidth { get; init; }

    /// <summary>Lines a long text may take before it shrinks and ends with an ellipsis (0: no limit).</summary>
    public int MaxLines { get; init; }

    /// <summary>Smallest size a fitted text shrinks to.</summary>
    public float MinSize { get; init; }

    /// <summary>The outline; the menus outline their texts so they read over the stadium.</summary>
    public Color Outline { get; init; } = Palette.Shadow;

    /// <summary>The same text in another ink.</summary>
    public TextStyle In(Color ink) => this with { Ink = ink };

    /// <summary>The same text wrapped at <paramref name="width"/>.</summary>
    public TextStyle Wrap(float width) => this with { MaxWidth = width };

    /// <summary>The same text, shrunk to fit <paramref name="lines"/> lines, then ended after a whole word with an ellipsis.</summary>
    public TextStyle Fit(int lines) => this with { MaxLines = lines, MinSize = Style.SmallestText };

    /// <summary>The same text starting at its position.</summary>
    public TextStyle Left() => this with { Alignment = TextAlignment.Left };

    /// <summary>The same text ending at its position.</summary>
    public TextStyle Right() => this with { Alignment = TextAlignment.Right };

    /// <summary>Puts the text, in this style, on <paramref name="obj"/>.</summary>
    public TextLabel Write(GameObject obj, string text)
    {
        var label = Ui.LabelOn(obj, text, Size, Ink, Alignment, MaxWidth);
        label.Outline = Outline;
        if (MaxLines > 0)
        {
            label.MaxLines = MaxLines;
            label.MinFontSize = MinSize;
        }

        return label;
    }
}

/// <summary>How a captioned button looks: its sprite and size, its fill, and its caption's ink and size.</summary>
public sealed record ButtonStyle(string Sprite, Vector2 Size, Color Fill, Color Ink, float TextSize)
{
    /// <summary>The caption's look when not the usual one for its ink (<see cref="CaptionStyle"/>).</summary>
    public TextStyle? Caption { get; init; }

    /// <summary>Where the caption sits on the button, depth included, when not just under the middle.</summary>
    public Vector3? CaptionPlace { get; init; }

    /// <summary>The caption's style: dark ink on a light fill needs no outline.</summary>
    public TextStyle CaptionStyle => Caption ?? new(TextSize, Ink) { Outline = Ink == Palette.NightNavy ? Color.Clear : Palette.Shadow };

    /// <summary>The same button in other colours.</summary>
    public ButtonStyle In(Color fill, Color ink) => this with { Fill = fill, Ink = ink };
}

/// <summary>The screens' named looks: text sizes, buttons and icon sizes, shared by every screen.</summary>
public static class Style
{
    /// <summary>Smallest size a fitted text shrinks to: 12 px at 540x960.</summary>
    public const float SmallestText = 0.125f;

    /// <summary>The game's name on the splash.</summary>
    public static readonly TextStyle SplashTitle = new(0.78f, Palette.Gold);

    /// <summary>The game's tagline under its name.</summary>
    public static readonly TextStyle Tagline = new(0.3f, Color.White);

    /// <summary>The game's name over the loading bar.</summary>
    public static readonly TextStyle LoadingTitle = new(0.56f, Palette.Gold);

    /// <summary>A loading tip.</summary>
    public static readonly TextStyle Tip = new TextStyle(0.19f, Palette.Mist).Wrap(5f);

    /// <summary>The loading percentage.</summary>
    public static readonly TextStyle Percentage = new(0.24f, Color.White);

    /// <summary>A notice's title.</summary>
    public static readonly TextStyle NoticeTitle = new TextStyle(0.3f, Palette.Gold).Wrap(4.3f);

    /// <summary>A notice's message.</summary>
    public static readonly TextStyle NoticeText = new TextStyle(0.21f, Color.White).Wrap(4.2f);

    /// <summary>A screen's own title.</summary>
    public static readonly TextStyle Title = new(0.5f, Palette.Gold);

    /// <summary>The title of a screen under the top bar's place.</summary>
    public static readonly TextStyle ScreenTitle = new(0.34f, Color.White);

    /// <summary>The title of the player's page.</summary>
    public static readonly TextStyle PageTitle = new(0.36f, Color.White);

    /// <summary>A mode card's title.</summary>
    public static readonly TextStyle ModeTitle = new(0.3f, Palette.Gold);

    /// <summary>A heading of a tall card.</summary>
    public static readonly TextStyle PanelTitle = new(0.28f, Palette.Gold);

    /// <summary>A panel's heading.</summary>
    public static readonly TextStyle PanelHeading = new(0.32f, Palette.Gold);

    /// <summary>A pop-up's or a featured card's heading.</summary>
    public static readonly TextStyle Heading = new(0.26f, Palette.Gold);

    /// <summary>A figure or heading that stands out.</summary>
    public static readonly TextStyle Big = new(0.24f, Color.White);

    /// <summary>Large body text.</summary>
    public static readonly TextStyle Large = new(0.2f, Color.White);

    /// <summary>The heading of a small card.</summary>
    public static readonly TextStyle CardHeading = new(0.22f, Palette.Gold);

    /// <summary>A card's title: large gold text.</summary>
    public static readonly TextStyle CardTitle = Large.In(Palette.Gold);

    /// <summary>A row's title.</summary>
    public static readonly TextStyle Medium = new(0.18f, Color.White);

    /// <summary>Body text.</summary>
    public static readonly TextStyle Body = new(0.17f, Color.White);

    /// <summary>Smaller body text.</summary>
    public static readonly TextStyle Small = new(0.16f, Color.White);

    /// <summary>Captions and side notes.</summary>
    public static readonly TextStyle Caption = new(0.15f, Color.White);

    /// <summary>Fine print, such as a record's caption.</summary>
    public static readonly TextStyle Fine = new(0.13f, Palette.Mist);

    /// <summary>The smallest plain text.</summary>
    public static readonly TextStyle Tiny = new(0.14f, Color.White);

    /// <summary>The smallest text there is.</summary>
    public static readonly TextStyle Smallest = new(SmallestText, Palette.Mist);

    /// <summary>The main action of a menu.</summary>
    public static readonly ButtonStyle PillPlay = new(MenuArt.Pill, new Vector2(3.6f, 0.64f), Palette.Gold, Palette.NightNavy, 0.34f);

    /// <summary>The companion entries under the main action.</summary>
    public static readonly ButtonStyle PillEntry = new(MenuArt.PillShort, new Vector2(1.28f, 0.5f), Palette.Button, Color.White, 0.16f);

    /// <summary>The slim entries in gold ink.</summary>
    public static readonly ButtonStyle PillSlim = new(MenuArt.PillShort, new Vector2(1.55f, 0.36f), Palette.Button, Palette.Gold, 0.14f);

    /// <summary>A full-width row of a panel (the settings' switches).</summary>
    public static readonly ButtonStyle PillRow = new(MenuArt.Pill, new Vector2(3f, 0.46f), Palette.Button, Color.White, 0.17f);

    /// <summary>Half a panel row, two to a row.</summary>
    public static readonly ButtonStyle PillHalf = new(MenuArt.Pill, new Vector2(2.05f, 0.46f), Palette.Button, Color.White, 0.15f);

    /// <summary>Four to a row, small caption.</summary>
    public static readonly ButtonStyle PillSmall = new(MenuArt.PillShort, new Vector2(1.02f, 0.42f), Palette.Button, Color.White, 0.13f);

    /// <summary>A sound level's "-" and "+".</summary>
    public static readonly ButtonStyle Stepper = new(MenuArt.PillShort, new Vector2(0.56f, 0.4f), Palette.Gold, Palette.NightNavy, 0.24f);

    /// <summary>A link of the credits, two to a row.</summary>
    public static readonly ButtonStyle PillLink = new(MenuArt.Pill, new Vector2(2f, 0.5f), Palette.Button, Color.White, 0.13f);

    /// <summary>A large panel button.</summary>
    public static readonly ButtonStyle PillLarge = new(MenuArt.Pill, new Vector2(3f, 0.6f), Palette.Button, Color.White, 0.2f);

    /// <summary>A large panel button for the panel's main action.</summary>
    public static readonly ButtonStyle PillLargeGold = PillLarge.In(Palette.Gold, Palette.NightNavy);

    /// <summary>The leaderboards' wide buttons.</summary>
    public static readonly ButtonStyle PillBoard = new(MenuArt.Pill, new Vector2(3.4f, 0.58f), Palette.Button, Color.White, 0.17f);

    /// <summary>A game of the more-games panel, three to a row.</summary>
    public static readonly ButtonStyle PillGame = new(MenuArt.PillShort, new Vector2(1.35f, 0.5f), Palette.Button, Color.White, 0.15f);

    /// <summary>A choice of a pop-up, three to a row.</summary>
    public static readonly ButtonStyle PillChoice = new(MenuArt.PillShort, new Vector2(1.3f, 0.52f), Palette.Button, Color.White, 0.2f);

    /// <summary>The way back (or out) at a screen's or card's foot.</summary>
    public static readonly ButtonStyle Back = new(MenuArt.PillShort, new Vector2(1.6f, 0.55f), Palette.Button, Color.White, 0.2f);

    /// <summary>A choice of overs, two to a row.</summary>
    public static readonly ButtonStyle PillOvers = new(MenuArt.PillShort, new Vector2(1.9f, 0.66f), Palette.Gold, Palette.NightNavy, 0.22f);

    /// <summary>A card's link to a page.</summary>
    public static readonly ButtonStyle PillPage = new(MenuArt.Pill, new Vector2(2.5f, 0.5f), Palette.Gold, Palette.NightNavy, 0.21f);

    /// <summary>A pop-up's only answer.</summary>
    public static readonly ButtonStyle PillOk = new(MenuArt.Pill, new Vector2(2.2f, 0.6f), Palette.Gold, Palette.NightNavy, 0.26f);

    /// <summary>Diameter of the top bar's icon buttons.</summary>
    public const float IconTop = 0.58f;

    /// <summary>Diameter of a panel's close button.</summary>
    public const float IconClose = 0.46f;

    /// <summary>Diameter of a card's or carousel's icon buttons.</summary>
    public const float IconSmall = 0.44f;

    /// <summary>Diameter of a strip's icon button.</summary>
    public const float IconStrip = 0.36f;
}
