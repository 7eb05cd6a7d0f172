/*
 * Shows a services page by turning it into two lists, laid-out texts and sprite marks, and drawing
 * those lists again each frame. Draw compares the services' page version with the one last built
 * and calls Build only when they differ. Build empties both lists, adds the two heading lines and
 * passes the page to the leaderboard or the achievement builder, which append marks directly and
 * texts through Add. Input takes a separate path: Update forwards it to the services object, which
 * also decides which screen is open.
 */
using System.Globalization;
using System.Numerics;
using CreaseRush.Desktop.Platform;
using CreaseRush.Desktop.Text;
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using CreaseRush.Game.Screens;
using EngineColor = CreaseRush.Engine.Color;

namespace CreaseRush.Desktop.Rendering;

/// <summary>
/// The host's side of the local game services: draws the leaderboard or achievements screen in front of the game
/// (best totals with the latest reports, or every achievement locked or unlocked with its threshold) and hands
/// it the frame's input while it is open. The page's texts are laid out once each time a screen opens.
/// </summary>
internal sealed class GameServicesOverlay
{
    private const float Left = 62f;
    private const float Right = World.ScreenWidth - 62f;

    private static readonly ScreenRect Card = new(30f, 96f, World.ScreenWidth - 60f, 780f);
    private static readonly EngineColor Backdrop = new(0.02f, 0.03f, 0.07f, 0.94f);
    private static readonly EngineColor Locked = new(1f, 1f, 1f, 0.25f);

    private readonly LocalGameServices services;
    private readonly WorldRenderer renderer;
    private readonly GameFont font;
    private readonly List<Item> items = [];
    /// <summary>
    /// Drawn in list order, so a sprite meant to lie on another must be added after it.
    /// </summary>
    private readonly List<(Vector2 Centre, Vector2 Size, string Sprite, EngineColor Color)> marks = [];
    /// <summary>
    /// Page version the two lists were built from; -1 matches no version counted from zero, so the
    /// first page gets built.
    /// </summary>
    private int version = -1;

    public GameServicesOverlay(LocalGameServices services, WorldRenderer renderer, GameFont font)
    {
        this.services = services;
        this.renderer = renderer;
        this.font = font;
    }

    /// <summary>Hands this frame's pointer and back key to the open screen; what it takes, the game must not be fed.</summary>
    public AdvertClaim Update(in AdvertInputFrame frame, Input world) => services.TakeInput(frame, world);

    /// <summary>Draws the open screen, if any; call after the world and the adverts, inside the virtual screen.</summary>
    public void Draw()
    {
        if (services.Screen == ServicesScreen.None || services.Page is not { } page)
        {
            return;
        }

        // A page whose content changes under the same version keeps its old texts, wording of
        // times included.
        if (version != services.PageVersion)
        {
            version = services.PageVersion;
            Build(page);
        }

        // Later draws cover earlier ones: backdrop, card, marks, then texts, with the close button
        // last.
        renderer.DrawSpriteAt(MenuArt.Square, new Vector2(World.ScreenWidth / 2f, World.ScreenHeight / 2f), new Vector2(World.ScreenWidth, World.ScreenHeight), Backdrop);
        renderer.DrawSpriteAt(MenuArt.CardTall, Card.Centre, Card.Size, Palette.PanelCard);
        foreach (var mark in marks)
        {
            renderer.DrawSpriteAt(mark.Sprite, mark.Centre, mark.Size, mark.Color);
        }

        foreach (var item in items)
        {
            renderer.DrawText(item.Layout, item.Anchor, item.Size, item.Color, EngineColor.Clear);
        }

        var close = LocalGameServices.CloseButton;
        renderer.DrawSpriteAt(MenuArt.Circle, close.Centre, new Vector2(46f, 46f), new EngineColor(1f, 1f, 1f, 0.16f));
        renderer.DrawSpriteAt(MenuArt.IconClose, close.Centre, new Vector2(26f, 26f), EngineColor.White);
    }

    private void Build(ServicesPage page)
    {
        items.Clear();
        marks.Clear();
        var leaderboards = page.Screen == ServicesScreen.Leaderboards;
        Add(leaderboards ? "LEADERBOARDS" : "ACHIEVEMENTS", new Vector2(Card.Centre.X, Card.Y + 48f), 34f, Palette.Gold);
        Add(page.SignedIn ? "Signed in as " + page.Player : "Not signed in: the totals kept on this device", new Vector2(Card.Centre.X, Card.Y + 88f), 17f, Palette.Mist);
        if (leaderboards)
        {
            BuildLeaderboards(page);
        }
        else
        {
            BuildAchievements(page);
        }
    }

    private void BuildLeaderboards(ServicesPage page)
    {
        var y = Card.Y + 150f;
        foreach (var board in page.Leaderboards)
        {
            // Spans y - 20 to y + 224. Boards start at 246 and 546, so the second ends at 770,
            // inside the outer card's lower edge at 876; a third would end at 1070.
            marks.Add((new Vector2(Card.Centre.X, y + 102f), new Vector2(Right - Left + 20f, 244f), MenuArt.CardWide, Palette.Card));
            Add(board.Title, new Vector2(Left + 10f, y), 20f, EngineColor.White, TextAlignment.Left);
            Add(PointNames.HighestPosted, new Vector2(Right - 10f, y), 15f, Palette.Mist, TextAlignment.Right);
            // Only a null best counts as no total; a best of zero is shown as 0 in the large size.
            Add(board.Best is { } best ? Number(best) : "No total yet", new Vector2(Card.Centre.X, y + 48f), board.Best is null ? 24f : 42f, Palette.Gold);
            var line = y + 96f;
            if (board.Recent.Count == 0)
            {
                Add(page.SignedIn ? "No reports yet: win a match to post your total" : "Reports resume once signed in", new Vector2(Card.Centre.X, line), 15f, Palette.Mist);
            }

            // Rows are 25 apart from y + 96, so the sixth is anchored at y + 221, just above the
            // board card's edge at y + 224.
            foreach (var report in board.Recent)
            {
                Add(When(report.ReportedAt), new Vector2(Left + 10f, line), 16f, Palette.Mist, TextAlignment.Left);
                Add(Number(report.Score), new Vector2(Right - 10f, line), 16f, EngineColor.White, TextAlignment.Right);
                line += 25f;
            }

            y += 300f;
        }
    }

    private void BuildAchievements(ServicesPage page)
    {
        // Rows start at 256 and step by 122; the fifth, at 744, is the last whose status line
        // stays above the card's edge at 876.
        var y = Card.Y + 160f;
        foreach (var achievement in page.Achievements)
        {
            var unlocked = achievement.UnlockedAt is not null;
            marks.Add((new Vector2(Left + 24f, y + 14f), new Vector2(44f, 44f), MenuArt.Circle, unlocked ? Palette.Gold : Palette.Button));
            // Added after the circle so that the star lies on top of it.
            marks.Add((new Vector2(Left + 24f, y + 14f), new Vector2(28f, 28f), MenuArt.IconStar, unlocked ? Palette.NightNavy : Locked));
            Add(achievement.Title, new Vector2(Left + 62f, y), 20f, unlocked ? Palette.Gold : EngineColor.White, TextAlignment.Left);
            var need = achievement.Wins == 1 ? "Win a match" : "Win " + Number(achievement.Wins) + " matches";
            Add(need, new Vector2(Left + 62f, y + 28f), 15f, Palette.Mist, TextAlignment.Left);
            // An unlock time wins over progress. Without one, 10 wins of 10 while signed out reads
            // as reached, and 3 of 10 as locked.
            var status = achievement.UnlockedAt is { } at
                ? "Unlocked " + When(at)
                : achievement.Progress >= achievement.Wins && !page.SignedIn
                    ? "Reached: unlocks once signed in"
                    : "Locked: " + Number(achievement.Progress) + " of " + Number(achievement.Wins) + " wins";
            Add(status, new Vector2(Right - 4f, y + 28f), 15f, unlocked ? EngineColor.White : Palette.Mist, TextAlignment.Right);
            y += 122f;
        }
    }

    /// <summary>
    /// Shrinks a text wider than the column to fit: one that would take 1.25 times the room at size
    /// 20 is stored at 16. The limit is the full column whatever the anchor, so texts sharing a row
    /// must leave space for each other.
    /// </summary>
    private void Add(string text, Vector2 anchor, float size, EngineColor color, TextAlignment alignment = TextAlignment.Center)
    {
        var layout = TextLayout.Build(text, font, 0f, alignment);
        // The layout is measured at the font's line height, so its width is scaled to the
        // requested size before comparing.
        var width = layout.Width * size / font.LineHeight;
        var room = Right - Left;
        items.Add(new Item(layout, anchor, width > room ? size * room / width : size, color));
    }

    private static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Uses the device's time zone, so 23:30 UTC reads 01:30 on the next day where clocks are two
    /// hours ahead; the invariant culture keeps month names in English.
    /// </summary>
    private static string When(DateTimeOffset at) => at.ToLocalTime().ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);

    private readonly record struct Item(TextLayout Layout, Vector2 Anchor, float Size, EngineColor Color);
}
