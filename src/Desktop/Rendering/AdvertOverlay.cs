/*
 * Draws the house adverts over the finished game picture and lets them take the player's input
 * first. The constructor lays out every text for every game once, so the code that runs each frame
 * only picks a ready layout by game index. Update passes input and elapsed time to HouseAdverts,
 * and Draw then asks it what is showing and paints that, from the small adverts up to the
 * full-screen one. Which advert shows, for which game, and how much video is left all live in
 * HouseAdverts; the fields here do not change after construction. The drawing methods share a few
 * helpers for boxes, gradients, fitted texts and the game artwork.
 */
using System.Globalization;
using System.Numerics;
using CreaseRush.Desktop.Platform;
using CreaseRush.Desktop.Text;
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using CreaseRush.Game.Screens;
using Raylib_cs;
using EngineColor = CreaseRush.Engine.Color;

namespace CreaseRush.Desktop.Rendering;

/// <summary>
/// The host's side of the house adverts: hands them the mouse and the back key (as <see cref="DesktopInput.Read"/>
/// found them) before the game gets any input, and draws them on top of the game (the banner, the medium rectangle, and the
/// full-screen interstitial or rewarded video). Every text is laid out once, here.
/// </summary>
internal sealed class AdvertOverlay
{
    private static readonly EngineColor Ink = EngineColor.FromBytes(0x10, 0x16, 0x2E);
    private static readonly EngineColor Night = EngineColor.FromBytes(0x0E, 0x15, 0x30);
    private static readonly EngineColor Badge = EngineColor.FromBytes(0xFF, 0xC4, 0x30);
    private static readonly EngineColor Muted = new(1f, 1f, 1f, 0.72f);
    /// <summary>
    /// Needs at least six entries: the large artwork spreads the whole array along an arc and fills
    /// its centre ball with entry 5, and the small emblem takes entries 0, 2 and 4.
    /// </summary>
    private static readonly EngineColor[] Hues =
    [
        EngineColor.FromBytes(0xE5, 0x39, 0x35), EngineColor.FromBytes(0xFB, 0x8C, 0x00), EngineColor.FromBytes(0xFD, 0xD8, 0x35),
        EngineColor.FromBytes(0x43, 0xA0, 0x47), EngineColor.FromBytes(0x00, 0xAC, 0xC1), EngineColor.FromBytes(0x3D, 0x5A, 0xFE),
    ];

    private readonly HouseAdverts ads;
    private readonly WorldRenderer renderer;
    private readonly float lineHeight;
    /// <summary>
    /// This array and the four below it are indexed like ads.Games, so a game index from
    /// HouseAdverts finds its texts directly. They are sized once, so the list must not grow or
    /// change order afterwards.
    /// </summary>
    private readonly Fitted[] names;
    private readonly Fitted[] bannerNames;
    private readonly Fitted[] taglines;
    private readonly Fitted[] smallTaglines;
    private readonly Fitted[] bannerTaglines;
    /// <summary>
    /// Indexed by whole seconds left, from 0 up to the video's length rounded up.
    /// </summary>
    private readonly Fitted[] countdown;
    private readonly Fitted adBadge;
    private readonly Fitted get;
    private readonly Fitted install;
    private readonly Fitted installSmall;
    private readonly Fitted noReward;
    private readonly Fitted rewardHint;

    public AdvertOverlay(HouseAdverts ads, WorldRenderer renderer, GameFont font)
    {
        this.ads = ads;
        this.renderer = renderer;
        // Must be set before the first Fit call, which divides by it; a line height still at zero
        // would shrink the texts to nothing.
        lineHeight = font.LineHeight;
        var games = ads.Games;
        names = new Fitted[games.Count];
        bannerNames = new Fitted[games.Count];
        taglines = new Fitted[games.Count];
        smallTaglines = new Fitted[games.Count];
        bannerTaglines = new Fitted[games.Count];
        for (var i = 0; i < games.Count; i++)
        {
            // One layout serves two places: the full-screen card draws it at its fitted size, the
            // medium rectangle at no more than 26.
            names[i] = Fit(font, games[i].Name, 46f, 400f);
            bannerNames[i] = Fit(font, games[i].Name, 18f, 180f, TextAlignment.Left);
            taglines[i] = Fit(font, games[i].Tagline, 21f, 400f);
            smallTaglines[i] = Fit(font, games[i].Tagline, 14f, 270f);
            bannerTaglines[i] = Fit(font, games[i].Tagline, 11f, 180f, TextAlignment.Left);
        }

        // The extra entry is for zero. A video of 7.5 s would round up to 8 and need nine texts, 0
        // to 8.
        countdown = new Fitted[(int)MathF.Ceiling(HouseAdverts.VideoSeconds) + 1];
        for (var s = 0; s < countdown.Length; s++)
        {
            countdown[s] = Fit(font, string.Create(CultureInfo.InvariantCulture, $"Reward in {s} s"), 24f, 300f, TextAlignment.Left);
        }

        adBadge = Fit(font, "Ad", 11f, 30f);
        get = Fit(font, "GET", 14f, 50f);
        install = Fit(font, "INSTALL", 26f, 240f);
        installSmall = Fit(font, "INSTALL", 15f, 120f);
        noReward = Fit(font, "Closing now gives no reward", 15f, 300f, TextAlignment.Left);
        // The amount is fixed in this text and not read from the adverts, so the two have to be
        // kept in step by hand.
        rewardHint = Fit(font, "Watch to the end for 100 free points", 18f, 420f);
    }

    /// <summary>
    /// Hands this frame's mouse and back key to the adverts and advances them (not while the game is in
    /// the background); returns what of the input the adverts took, which the game must not be fed.
    /// </summary>
    public AdvertClaim Update(in AdvertInputFrame frame, Input world, bool paused, float realDelta)
    {
        // Input goes in before time moves on, so a click meets the adverts as they stood before
        // this frame's step.
        var taken = ads.TakeInput(frame, world);
        // A paused frame still takes input and still calls Step, only with no time passing.
        ads.Step(paused ? 0f : realDelta);
        return taken;
    }

    /// <summary>Draws the shown adverts; call after the world, inside the virtual screen with premultiplied blending.</summary>
    public void Draw()
    {
        if (ads.IsShowing(AdvertKind.MediumRectangle))
        {
            DrawMediumRectangle(ads.GameOf(AdvertKind.MediumRectangle));
        }

        if (ads.IsShowing(AdvertKind.Banner))
        {
            DrawBanner(ads.GameOf(AdvertKind.Banner));
        }

        // Comes last so that the full-screen advert covers the banner and the rectangle. Any
        // overlay other than the rewarded video is drawn without the countdown and progress bar.
        if (ads.Overlay != HouseOverlay.None)
        {
            DrawFullScreen(ads.OverlayGame, ads.Overlay == HouseOverlay.RewardedVideo);
        }
    }

    private void DrawBanner(int g)
    {
        var game = ads.Games[g];
        var r = HouseAdverts.Banner;
        // A dark line one unit high just above the banner, setting it off from the game.
        Box(new ScreenRect(r.X, r.Y - 1f, r.Width, 1f), new EngineColor(0f, 0f, 0f, 0.5f));
        Gradient(r, game.Top, game.Bottom, horizontal: true);
        var icon = new Vector2(r.X + 27f, r.Centre.Y);
        renderer.DrawSpriteAt(MenuArt.Tile, icon, new Vector2(40f, 40f), game.Accent);
        DrawEmblem(game, icon, 30f);
        Text(bannerNames[g], new Vector2(r.X + 54f, r.Y + 17f), EngineColor.White);
        Text(bannerTaglines[g], new Vector2(r.X + 54f, r.Y + 36f), Muted);
        // The pill is 56 wide and centred 36 from the right edge, which leaves a margin of 8.
        var button = new Vector2(r.X + r.Width - 36f, r.Centre.Y);
        renderer.DrawSpriteAt(MenuArt.PillShort, button, new Vector2(56f, 28f), game.Accent);
        Text(get, button, Ink);
        DrawAdBadge(new Vector2(r.X, r.Y));
    }

    private void DrawMediumRectangle(int g)
    {
        var game = ads.Games[g];
        var r = HouseAdverts.MediumRectangle;
        // Two units larger on each side than the advert. The art and the panel then cover the
        // middle, so only a dark rim stays visible.
        Box(new ScreenRect(r.X - 2f, r.Y - 2f, r.Width + 4f, r.Height + 4f), new EngineColor(0f, 0f, 0f, 0.45f));
        var art = new ScreenRect(r.X, r.Y, r.Width, 150f);
        DrawArt(game, art);
        Box(new ScreenRect(r.X, r.Y + 150f, r.Width, r.Height - 150f), Night);
        // The layout was fitted for the larger card, so 26 is an upper limit: a name that had to
        // shrink to 20 there is drawn at 20 here too.
        Text(names[g], new Vector2(r.Centre.X, r.Y + 172f), EngineColor.White, 26f);
        Text(smallTaglines[g], new Vector2(r.Centre.X, r.Y + 197f), Muted);
        var button = new Vector2(r.Centre.X, r.Y + 226f);
        renderer.DrawSpriteAt(MenuArt.PillShort, button, new Vector2(130f, 32f), game.Accent);
        Text(installSmall, button, Ink);
        DrawAdBadge(new Vector2(r.X, r.Y));
    }

    private void DrawFullScreen(int g, bool video)
    {
        var game = ads.Games[g];
        Box(new ScreenRect(0f, 0f, World.ScreenWidth, World.ScreenHeight), new EngineColor(0.02f, 0.03f, 0.07f, 0.94f));
        var card = HouseAdverts.Card;
        var art = new ScreenRect(card.X, card.Y, card.Width, 400f);
        DrawArt(game, art);
        Box(new ScreenRect(card.X, card.Y + art.Height, card.Width, card.Height - art.Height), Night);
        Text(names[g], new Vector2(card.Centre.X, card.Y + 462f), EngineColor.White);
        Text(taglines[g], new Vector2(card.Centre.X, card.Y + 512f), Muted);
        for (var s = 0; s < 5; s++)
        {
            // Offsets run -68, -34, 0, 34, 68, which keeps the row centred on the card.
            renderer.DrawSpriteAt(MenuArt.IconStar, new Vector2(card.Centre.X + ((s - 2) * 34f), card.Y + 562f), new Vector2(28f, 28f), Badge);
        }

        var button = HouseAdverts.InstallButton;
        renderer.DrawSpriteAt(MenuArt.PillShort, button.Centre, button.Size, game.Accent);
        Text(install, button.Centre, Ink);
        DrawAdBadge(new Vector2(card.X, card.Y));

        if (video)
        {
            var total = HouseAdverts.VideoSeconds;
            // The share already played: with a quarter of the time left it is 0.75, and the bar
            // fills three quarters of the card. The clamp keeps the bar inside the card if the
            // time left strays outside the video's length.
            var done = Math.Clamp((total - ads.VideoLeft) / total, 0f, 1f);
            Box(new ScreenRect(card.X, card.Y + art.Height - 6f, card.Width, 6f), new EngineColor(0f, 0f, 0f, 0.5f));
            Box(new ScreenRect(card.X, card.Y + art.Height - 6f, card.Width * done, 6f), game.Accent);
            // Rounding up shows "4 s" at 3.2 s left and reaches 0 only when no time remains; the
            // clamp keeps the index inside the table.
            Text(countdown[Math.Clamp((int)MathF.Ceiling(ads.VideoLeft), 0, countdown.Length - 1)], new Vector2(24f, 36f), EngineColor.White);
            Text(noReward, new Vector2(24f, 66f), Muted);
            Text(rewardHint, new Vector2(card.Centre.X, card.Y + card.Height + 42f), Badge);
        }

        // Drawn for both kinds of full-screen advert, and after everything else so that nothing
        // covers it.
        var close = HouseAdverts.CloseButton;
        renderer.DrawSpriteAt(MenuArt.Circle, close.Centre, new Vector2(46f, 46f), new EngineColor(1f, 1f, 1f, 0.16f));
        renderer.DrawSpriteAt(MenuArt.IconClose, close.Centre, new Vector2(26f, 26f), EngineColor.White);
    }

    // The art stays inside its area: its glows and the ball would otherwise spill over the card's edges.
    private void DrawArt(HouseGame game, ScreenRect area)
    {
        // Raylib's scissor area is in pixels of the current target and ignores camera transforms,
        // so this relies on the virtual screen's units being its pixels. Scissor modes do not
        // nest: code called between begin and end must not open one of its own.
        Raylib.BeginScissorMode((int)MathF.Floor(area.X), (int)MathF.Floor(area.Y), (int)MathF.Ceiling(area.Width), (int)MathF.Ceiling(area.Height));
        DrawArtInside(game, area);
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Nearly all sizes are fractions of the area's height, so the same picture works in the
    /// 150-high rectangle and the 400-high card. Later shapes cover earlier ones, so the order of
    /// the calls matters.
    /// </summary>
    private void DrawArtInside(HouseGame game, ScreenRect area)
    {
        Gradient(area, game.Top, game.Bottom, horizontal: false);
        var c = area.Centre;
        var h = area.Height;
        switch (game.Art)
        {
            case HouseArt.Colours:
                renderer.DrawSpriteAt(MenuArt.Glow, c, new Vector2(h * 1.3f, h * 1.3f), game.Accent.WithAlpha(0.35f));
                for (var i = 0; i < Hues.Length; i++)
                {
                    // Runs from 1.1 to 1.9 times pi (198 to 342 degrees). With Y pointing down the
                    // sine is negative there, so the dots arch over the ball; the added 0.22 of
                    // the height moves the arch down around it.
                    var angle = MathF.PI * (1.1f + (0.8f * i / (Hues.Length - 1)));
                    var at = c + new Vector2(MathF.Cos(angle) * h * 0.62f, (MathF.Sin(angle) * h * 0.45f) + (h * 0.22f));
                    renderer.DrawSpriteAt(MenuArt.Circle, at, new Vector2(h * 0.2f, h * 0.2f), Hues[i]);
                }

                renderer.DrawSpriteAt(MenuArt.Circle, c + new Vector2(0f, h * 0.12f), new Vector2(h * 0.34f, h * 0.34f), EngineColor.White);
                // Smaller than the white disc beneath it, leaving a white ring 0.04 of the height
                // wide: 16 units in the 400-high art.
                renderer.DrawSpriteAt(MenuArt.Circle, c + new Vector2(0f, h * 0.12f), new Vector2(h * 0.26f, h * 0.26f), Hues[5]);
                break;
            case HouseArt.Cricket:
                Box(new ScreenRect(area.X, area.Y + (h * 0.62f), area.Width, h * 0.38f), EngineColor.FromBytes(0x2E, 0x7D, 0x32));
                Box(new ScreenRect(c.X - (h * 0.09f), area.Y + (h * 0.62f), h * 0.18f, h * 0.38f), EngineColor.FromBytes(0xD7, 0xC2, 0x8E));
                for (var s = -1; s <= 1; s++)
                {
                    // Three posts, each centred on its own offset by taking off half its width.
                    // They end at 0.66 of the height, a little below the ground's edge at 0.62, so
                    // they appear to stand in it.
                    Box(new ScreenRect(c.X + (s * h * 0.04f) - (h * 0.008f), area.Y + (h * 0.5f), h * 0.016f, h * 0.16f), EngineColor.White);
                }

                renderer.DrawSpriteAt(MenuArt.Glow, new Vector2(area.X + (h * 0.2f), area.Y + (h * 0.15f)), new Vector2(h * 0.5f, h * 0.5f), new EngineColor(1f, 1f, 0.85f, 0.6f));
                renderer.DrawSpriteAt(MenuArt.Glow, new Vector2(area.X + area.Width - (h * 0.2f), area.Y + (h * 0.15f)), new Vector2(h * 0.5f, h * 0.5f), new EngineColor(1f, 1f, 0.85f, 0.6f));
                renderer.DrawSpriteAt(MenuArt.Ball, c + new Vector2(h * 0.42f, -h * 0.12f), new Vector2(h * 0.36f, h * 0.36f), EngineColor.White);
                break;
            // Also takes any art value without a case of its own.
            default:
                for (var stripe = 0; stripe < 6; stripe++)
                {
                    var y = area.Y + (h * 0.45f) + (stripe * h * 0.55f / 6f);
                    // Six stripes share the lower 55 percent. The extra half unit makes each
                    // overlap the next, so rounding leaves no gap between them; the last one's
                    // excess is clipped by the scissor area.
                    Box(new ScreenRect(area.X, y, area.Width, (h * 0.55f / 6f) + 0.5f), stripe % 2 == 0 ? EngineColor.FromBytes(0x2E, 0x7D, 0x32) : EngineColor.FromBytes(0x38, 0x8E, 0x3C));
                }

                var spot = new Vector2(c.X, area.Y + (h * 0.72f));
                Box(new ScreenRect(area.X, spot.Y - 1.5f, area.Width, 3f), new EngineColor(1f, 1f, 1f, 0.8f));
                renderer.DrawSpriteAt(MenuArt.Circle, spot, new Vector2(h * 0.4f, h * 0.24f), new EngineColor(1f, 1f, 1f, 0.8f));
                // Six units smaller both ways, which turns the white ellipse into a ring 3 units
                // wide and hides the line where it crosses the inside.
                renderer.DrawSpriteAt(MenuArt.Circle, spot, new Vector2((h * 0.4f) - 6f, (h * 0.24f) - 6f), EngineColor.FromBytes(0x2E, 0x7D, 0x32));
                DrawEmblem(game, c + new Vector2(h * 0.42f, -h * 0.14f), h * 0.34f);
                break;
        }
    }

    // The game's mark at a small size: a ball for the two sports, colour dots for the colour game.
    private void DrawEmblem(HouseGame game, Vector2 centre, float size)
    {
        switch (game.Art)
        {
            case HouseArt.Colours:
                for (var i = 0; i < 3; i++)
                {
                    // Subtracting a quarter turn puts the first dot at the top, since Y points
                    // down. The dots reach 0.43 of the size from the centre, so they stay within
                    // the emblem's box.
                    var angle = (MathF.PI * 2f * i / 3f) - (MathF.PI / 2f);
                    renderer.DrawSpriteAt(MenuArt.Circle, centre + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * size * 0.22f), new Vector2(size * 0.42f, size * 0.42f), Hues[i * 2]);
                }

                break;
            case HouseArt.Cricket:
                renderer.DrawSpriteAt(MenuArt.Ball, centre, new Vector2(size, size), EngineColor.White);
                break;
            default:
                renderer.DrawSpriteAt(MenuArt.Circle, centre, new Vector2(size, size), EngineColor.FromBytes(0x21, 0x21, 0x21));
                // The dark rim is 1.5 units wide at any emblem size, because the difference is a
                // fixed 3.
                renderer.DrawSpriteAt(MenuArt.Circle, centre, new Vector2(size - 3f, size - 3f), EngineColor.White);
                renderer.DrawSpriteAt(MenuArt.Circle, centre, new Vector2(size * 0.3f, size * 0.3f), EngineColor.FromBytes(0x21, 0x21, 0x21));
                for (var i = 0; i < 5; i++)
                {
                    var angle = (MathF.PI * 2f * i / 5f) - (MathF.PI / 2f);
                    // Each spot's far side lies on the ball's edge: at size 30 its centre is 12
                    // out and its radius 3, together the ball's radius of 15.
                    renderer.DrawSpriteAt(MenuArt.Circle, centre + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * size * 0.4f), new Vector2(size * 0.2f, size * 0.2f), EngineColor.FromBytes(0x21, 0x21, 0x21));
                }

                break;
        }
    }

    /// <summary>
    /// Call it after the advert's background and art, which would otherwise paint over it.
    /// </summary>
    private void DrawAdBadge(Vector2 topLeft)
    {
        Box(new ScreenRect(topLeft.X, topLeft.Y, 22f, 14f), Badge);
        Text(adBadge, topLeft + new Vector2(11f, 7f), Ink);
    }

    private void Box(ScreenRect r, EngineColor color) => renderer.DrawSpriteAt(MenuArt.Square, r.Centre, r.Size, color);

    /// <summary>
    /// These Raylib calls bypass the renderer, so the colours are premultiplied here to suit the
    /// blending Draw runs under. They take whole numbers, so fractions of the rectangle are cut
    /// off.
    /// </summary>
    private static void Gradient(ScreenRect r, EngineColor from, EngineColor to, bool horizontal)
    {
        var a = WorldRenderer.Premultiply(from);
        var b = WorldRenderer.Premultiply(to);
        if (horizontal)
        {
            Raylib.DrawRectangleGradientH((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, a, b);
        }
        else
        {
            Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, a, b);
        }
    }

    /// <summary>
    /// The optional size can only make a text smaller than its fitted size, never larger, so the
    /// width limit given to Fit still holds.
    /// </summary>
    private void Text(in Fitted text, Vector2 anchor, EngineColor color, float? size = null)
    {
        var pixelSize = size is { } wanted ? MathF.Min(wanted, text.Size) : text.Size;
        renderer.DrawText(text.Layout, anchor, pixelSize, color, EngineColor.Clear);
    }

    // A text laid out once, at the largest size up to the wanted one that fits the width.
    private Fitted Fit(GameFont font, string text, float pixelSize, float maxWidth, TextAlignment alignment = TextAlignment.Center)
    {
        var layout = TextLayout.Build(text, font, 0f, alignment);
        // The layout is measured at the font's line height and scales in proportion. A text 500
        // wide at size 46 with a limit of 400 gets 46 * 400 / 500 = 36.8; one that already fits
        // keeps the wanted size.
        var width = layout.Width * pixelSize / lineHeight;
        return new Fitted(layout, width > maxWidth ? pixelSize * maxWidth / width : pixelSize);
    }

    /// <summary>
    /// Size is the largest pixel size at which the layout stays within the width it was fitted to.
    /// </summary>
    private readonly record struct Fitted(TextLayout Layout, float Size);
}
