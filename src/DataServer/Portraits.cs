/*
 * Draws small pictures in memory and hands them out as PNG bytes. Player, Fan and Banner look in
 * one shared cache first; on a miss the matching Draw method paints a Canvas, background first and
 * details over it, and Png encodes the pixels. A picture depends only on its key and, for players,
 * the seed, so drawing it again gives the same picture. Callers receive the cached array itself
 * and must not write to it.
 */
using System.Collections.Concurrent;
using StbImageWriteSharp;

namespace CreaseRush.DataServer;

/// <summary>Pictures drawn by code and encoded as PNG once each: player portraits, fans' pictures and the promotion banner.</summary>
internal sealed class Portraits(int seed, Func<int, bool> isPlayer)
{
    /// <summary>
    /// The Draw methods use fixed coordinates laid out for 128 pixels, with 64 as the middle, so a
    /// new size needs new coordinates too.
    /// </summary>
    public const int PortraitSize = 128;
    public const int BannerWidth = 512;
    public const int BannerHeight = 128;

    // Club colours by team index (entry 0 for "no leader yet").
    private static readonly (byte R, byte G, byte B)[] ClubColours =
    [
        (90, 96, 110), (0, 75, 160), (245, 190, 20), (200, 30, 40), (240, 110, 30), (215, 45, 70),
        (235, 70, 150), (70, 40, 130), (25, 70, 160), (150, 40, 120), (225, 130, 40),
    ];

    private static readonly (byte R, byte G, byte B)[] SkinTones =
    [
        (240, 200, 170), (220, 170, 130), (190, 135, 95), (150, 100, 70), (110, 75, 50),
    ];

    private readonly ConcurrentDictionary<string, byte[]> drawn = new(StringComparer.Ordinal);

    /// <summary>The PNG of player <paramref name="id"/> (0 for the board without a leader), or null for an unknown id.</summary>
    public byte[]? Player(int id)
    {
        // An unknown id returns before the cache is touched, so nothing is stored for it and it
        // gets its picture as soon as isPlayer accepts it.
        if (id != 0 && !isPlayer(id))
        {
            return null;
        }

        return drawn.GetOrAdd("player" + id, _ => DrawPlayer(id));
    }

    /// <summary>The PNG of fan <paramref name="number"/> (1 to 3), or null.</summary>
    public byte[]? Fan(int number) =>
        number is >= 1 and <= 3 ? drawn.GetOrAdd("fan" + number, _ => DrawFan(number)) : null;

    public byte[] Banner() => drawn.GetOrAdd("banner", _ => DrawBanner());

    private byte[] DrawPlayer(int id)
    {
        // Player ids are side x 100 + n, so 305 gives side 3 and the colour (200, 30, 40), and id
        // 0 gives the grey entry 0. The clamp gives an id beyond the table the last colour.
        var side = id / 100;
        // Seeding from the id keeps a player's skin tone the same on each run with the same seed;
        // the product may wrap, which unchecked allows.
        var random = new Random(unchecked((seed * 31) + id));
        var club = ClubColours[Math.Clamp(side, 0, ClubColours.Length - 1)];
        var skin = SkinTones[random.Next(SkinTones.Length)];
        var canvas = new Canvas(PortraitSize, PortraitSize);
        canvas.VerticalGradient(Shade(club, 1.25f), Shade(club, 0.55f));
        canvas.Ellipse(64, 132, 58, 40, Shade(club, 0.9f));
        canvas.Ellipse(64, 100, 12, 14, Shade(skin, 0.85f));
        canvas.Ellipse(64, 66, 27, 32, skin);

        // The helmet: a dome over the top of the head, a peak and the grille.
        canvas.Ellipse(64, 56, 31, 28, Shade(club, 0.8f), maxY: 60);
        canvas.Rectangle(30, 56, 98, 61, Shade(club, 0.6f));
        for (var x = 40; x <= 88; x += 8)
        {
            canvas.Rectangle(x, 62, x + 1, 86, (200, 200, 210));
        }

        canvas.Rectangle(38, 74, 90, 75, (200, 200, 210));
        return canvas.Png();
    }

    private static byte[] DrawFan(int number)
    {
        // The number alone is the seed, so a fan looks the same whatever the season's seed.
        var random = new Random(number * 977);
        var skin = SkinTones[random.Next(SkinTones.Length)];
        // The 1 + skips the grey entry 0: with 11 colours the index is 1 to 10.
        var shirt = ClubColours[1 + random.Next(ClubColours.Length - 1)];
        var canvas = new Canvas(PortraitSize, PortraitSize);
        canvas.VerticalGradient((235, 240, 250), (170, 185, 210));
        canvas.Ellipse(64, 134, 56, 42, shirt);
        canvas.Ellipse(64, 100, 12, 14, Shade(skin, 0.85f));
        canvas.Ellipse(64, 62, 28, 32, (50, 35, 25), maxY: 58);
        canvas.Ellipse(64, 68, 25, 29, skin);
        canvas.Ellipse(54, 66, 3, 3, (40, 30, 30));
        canvas.Ellipse(74, 66, 3, 3, (40, 30, 30));
        canvas.Rectangle(56, 82, 72, 84, Shade(skin, 0.6f));
        return canvas.Png();
    }

    private static byte[] DrawBanner()
    {
        var canvas = new Canvas(BannerWidth, BannerHeight);
        canvas.VerticalGradient((40, 20, 90), (120, 40, 140));
        // Stripes move right one pixel a row, so the first starts a full height to the left: from
        // x = -128 it reaches columns 0 to 12 in the last row.
        for (var x = -BannerHeight; x < BannerWidth; x += 48)
        {
            canvas.Stripe(x, 14, (255, 255, 255), 0.08f);
        }

        // A ball and a set of stumps.
        canvas.Ellipse(96, 64, 40, 40, (200, 30, 40));
        canvas.Rectangle(94, 24, 98, 104, (245, 235, 220));
        for (var i = 0; i < 3; i++)
        {
            canvas.Rectangle(380 + (i * 26), 30, 388 + (i * 26), 110, (245, 215, 160));
        }

        canvas.Rectangle(376, 24, 444, 29, (245, 215, 160));
        return canvas.Png();
    }

    /// <summary>
    /// Clamping caps bright results before the cast: (245, 190, 20) at 1.25 gives 306.25, 237.5 and
    /// 25, stored as 255, 237 and 25.
    /// </summary>
    private static (byte R, byte G, byte B) Shade((byte R, byte G, byte B) colour, float factor) =>
        ((byte)Math.Clamp(colour.R * factor, 0, 255), (byte)Math.Clamp(colour.G * factor, 0, 255), (byte)Math.Clamp(colour.B * factor, 0, 255));

    private sealed class Canvas(int width, int height)
    {
        private readonly byte[] rgba = new byte[width * height * 4];

        public void VerticalGradient((byte R, byte G, byte B) top, (byte R, byte G, byte B) bottom)
        {
            for (var y = 0; y < height; y++)
            {
                // Dividing by height - 1 makes the first row exactly top and the last exactly
                // bottom; it needs a height of at least 2.
                var t = y / (float)(height - 1);
                var colour = ((byte)(top.R + ((bottom.R - top.R) * t)), (byte)(top.G + ((bottom.G - top.G) * t)), (byte)(top.B + ((bottom.B - top.B) * t)));
                for (var x = 0; x < width; x++)
                {
                    Put(x, y, colour, 1f);
                }
            }
        }

        public void Ellipse(int cx, int cy, int rx, int ry, (byte R, byte G, byte B) colour, int maxY = int.MaxValue)
        {
            for (var y = Math.Max(0, cy - ry - 1); y <= Math.Min(Math.Min(height - 1, cy + ry + 1), maxY); y++)
            {
                for (var x = Math.Max(0, cx - rx - 1); x <= Math.Min(width - 1, cx + rx + 1); x++)
                {
                    // Distances are taken from pixel centres and measured in radii, so d is 1 on
                    // the outline. For radius 40 at (96, 64), pixel (135, 64) has d of about
                    // 0.9876 and so a cover of about 0.5.
                    var dx = (x + 0.5f - cx) / rx;
                    var dy = (y + 0.5f - cy) / ry;
                    var d = MathF.Sqrt((dx * dx) + (dy * dy));

                    // A one-pixel soft edge keeps the outline smooth.
                    var cover = Math.Clamp((1f - d) * Math.Min(rx, ry), 0f, 1f);
                    if (cover > 0f)
                    {
                        Put(x, y, colour, cover);
                    }
                }
            }
        }

        public void Rectangle(int x0, int y0, int x1, int y1, (byte R, byte G, byte B) colour)
        {
            // Both corners are inclusive, so x to x + 1 is a bar two pixels wide; parts outside
            // the canvas are cut off.
            for (var y = Math.Max(0, y0); y <= Math.Min(height - 1, y1); y++)
            {
                for (var x = Math.Max(0, x0); x <= Math.Min(width - 1, x1); x++)
                {
                    Put(x, y, colour, 1f);
                }
            }
        }

        public void Stripe(int x0, int thickness, (byte R, byte G, byte B) colour, float alpha)
        {
            for (var y = 0; y < height; y++)
            {
                for (var x = x0 + y; x < x0 + y + thickness; x++)
                {
                    if (x >= 0 && x < width)
                    {
                        Put(x, y, colour, alpha);
                    }
                }
            }
        }

        public byte[] Png()
        {
            using var output = new MemoryStream();
            new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output);
            return output.ToArray();
        }

        private void Put(int x, int y, (byte R, byte G, byte B) colour, float alpha)
        {
            // Callers clip first, since an x outside the row would land in a neighbouring row. The
            // new colour is mixed with what is there: white at alpha 0.08 over 40 gives 20.4 +
            // 36.8, stored as 57.
            var i = ((y * width) + x) * 4;
            rgba[i] = (byte)((colour.R * alpha) + (rgba[i] * (1f - alpha)));
            rgba[i + 1] = (byte)((colour.G * alpha) + (rgba[i + 1] * (1f - alpha)));
            rgba[i + 2] = (byte)((colour.B * alpha) + (rgba[i + 2] * (1f - alpha)));
            rgba[i + 3] = 255;
        }
    }
}
