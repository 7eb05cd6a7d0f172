using System.Numerics;
using CreaseRush.Desktop.Rendering;
using Raylib_cs;

namespace CreaseRush.Desktop.Art;

/// <summary>
/// The batsman seen from behind and a little above, in the stance before the ball: knees bent,
/// royal-blue kit with gold trim, white pads and gloves, navy helmet, the bat raised over the
/// right shoulder. Lit from the upper left like the ball.
/// </summary>
internal static class BatsmanArt
{
    private static readonly Color Kit = Canvas.Rgb(0x2456D6);
    private static readonly Color KitDark = Canvas.Rgb(0x16348A);
    private static readonly Color KitLight = Canvas.Rgb(0x4C7BF0);
    private static readonly Color Trim = Canvas.Rgb(0xFFC430);
    private static readonly Color Pad = Canvas.Rgb(0xF4F1EA);
    private static readonly Color PadShade = Canvas.Rgb(0xC7C2B6);
    private static readonly Color Helmet = Canvas.Rgb(0x16255E);
    private static readonly Color Willow = Canvas.Rgb(0xE9CE94);
    private static readonly Color WillowDark = Canvas.Rgb(0xB8924F);
    private static readonly Color Skin = Canvas.Rgb(0xB97A56);

    // 1.2 x 2.0 world units, painted in units of a hundredth of a world unit.
    public static void AddTo(List<SpritePainter> list) => list.Add(new SpritePainter("Batsman", 115, 192, Paint, Zoom: 115f / 120f));

    private static void Paint(Canvas c)
    {
        // Shadow on the pitch, falling a little behind him (toward the camera) from the floodlights.
        c.RadialGradient(new Vector2(63f, 190f), 38f, 8.5f, Canvas.Rgb(0x000000, 0.45f), Canvas.Rgb(0x000000, 0f), rings: 14, falloff: t => t * t);

        Leg(c, hip: new Vector2(54f, 130f), knee: new Vector2(45f, 156f), ankle: new Vector2(47f, 183f), left: true);
        Leg(c, hip: new Vector2(72f, 130f), knee: new Vector2(81f, 156f), ankle: new Vector2(79f, 183f), left: false);

        // Seat of the trousers and the shirt's tail.
        c.RoundedRectGradientV(47f, 117f, 32f, 22f, 9f, Kit, KitDark);
        c.Line(new Vector2(63f, 122f), new Vector2(63f, 138f), 1.2f, Canvas.WithAlpha(KitDark, 0.8f));

        Torso(c);
        BatAndArms(c);
        HelmetFromBehind(c, new Vector2(60f, 70f));
    }

    private static void Leg(Canvas c, Vector2 hip, Vector2 knee, Vector2 ankle, bool left)
    {
        // Thigh in the kit, then the pad over the shin, then the shoe seen from the heel.
        Limb(c, hip, knee, 16f, 13f, left ? KitLight : Kit, left ? Kit : KitDark);
        var shin = Vector2.Normalize(ankle - knee);
        var across = new Vector2(-shin.Y, shin.X);
        var padTop = knee - (shin * 5f);

        // Pad wings either side of the calf, the calf between them, straps across.
        Limb(c, padTop, ankle, 17f, 13.5f, Pad, PadShade);
        Limb(c, knee + (shin * 3f), ankle - (shin * 3f), 7f, 5f, left ? Kit : KitDark, left ? KitDark : KitDark);
        foreach (var t in (ReadOnlySpan<float>)[0.2f, 0.52f, 0.8f])
        {
            var p = Vector2.Lerp(knee, ankle, t);
            var half = 8.4f - (t * 1.7f);
            c.Stroke(p - (across * half), p + (across * half), 2.4f, Canvas.Rgb(0x1E2A4A));
        }

        // Knee roll of the pad, and the ridges of its wings.
        var roll = padTop + (shin * 1.5f);
        c.Stroke(roll - (across * 7.5f), roll + (across * 7.5f), 6.5f, Canvas.Rgb(0xFFFFFF));
        c.Stroke(roll - (across * 7.5f) + new Vector2(0f, 1.6f), roll + (across * 7.5f) + new Vector2(0f, 1.6f), 2.2f, Canvas.WithAlpha(PadShade, 0.8f));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            c.Line(padTop + (shin * 6f) + (across * side * 6.2f), ankle - (shin * 3f) + (across * side * 5f), 0.9f, Canvas.Rgb(0xA9A396, 0.6f));
        }

        // Shoe.
        c.RoundedRectGradientV(ankle.X - 7f, ankle.Y - 1f, 14f, 8f, 3.5f, Canvas.Rgb(0xFAFAFA), Canvas.Rgb(0xC9CDD6));
        c.RoundedRect(ankle.X - 7f, ankle.Y + 5f, 14f, 2.6f, 1.3f, Canvas.Rgb(0x23283A));
        c.Rect(ankle.X - 3f, ankle.Y + 0.5f, 6f, 2f, Canvas.WithAlpha(Trim, 0.9f));
    }

    private static void Torso(Canvas c)
    {
        // The back, broader at the shoulders, leaning forward a touch.
        Span<Vector2> back =
        [
            new Vector2(40f, 86f), new Vector2(82f, 84f), new Vector2(86f, 92f), new Vector2(80f, 122f),
            new Vector2(47f, 123f), new Vector2(39f, 95f),
        ];
        c.Polygon(back, Kit);
        c.Circle(new Vector2(43f, 91f), 6.5f, KitLight);
        c.Circle(new Vector2(80f, 90f), 7f, Kit);

        // Lit from the left, shadowed on the right.
        c.Quad(new Vector2(40f, 86f), Canvas.WithAlpha(KitLight, 0.85f), new Vector2(58f, 85f), Canvas.WithAlpha(KitLight, 0f), new Vector2(60f, 123f), Canvas.WithAlpha(KitLight, 0f), new Vector2(47f, 123f), Canvas.WithAlpha(KitLight, 0.5f));
        c.Quad(new Vector2(66f, 85f), Canvas.WithAlpha(KitDark, 0f), new Vector2(82f, 84f), Canvas.WithAlpha(KitDark, 0.9f), new Vector2(80f, 122f), Canvas.WithAlpha(KitDark, 0.9f), new Vector2(64f, 123f), Canvas.WithAlpha(KitDark, 0f));

        // Gold yoke across the shoulders and side panels.
        c.Quad(new Vector2(40f, 86f), new Vector2(82f, 84f), new Vector2(83.5f, 88.5f), new Vector2(39.5f, 90.5f), Trim);
        c.Quad(new Vector2(39.5f, 90.5f), new Vector2(83.5f, 88.5f), new Vector2(84f, 90f), new Vector2(39.4f, 92f), Canvas.Rgb(0x0E1A45, 0.6f));
        c.Line(new Vector2(44f, 100f), new Vector2(49f, 121f), 2.2f, Canvas.WithAlpha(Trim, 0.8f));
        c.Line(new Vector2(80f, 98f), new Vector2(77f, 121f), 2.2f, Canvas.WithAlpha(Trim, 0.55f));

        // The shirt number.
        var number = new Vector2(61f, 106f);
        c.TextCentred("7", number + new Vector2(0.8f, 0.8f), 21f, Canvas.Rgb(0x0B1640, 0.7f));
        c.TextCentred("7", number, 21f, Trim);

        // Creases where the back bends.
        c.Line(new Vector2(52f, 116f), new Vector2(70f, 117f), 1f, Canvas.WithAlpha(KitDark, 0.7f));

        // Belt line.
        c.Rect(47f, 121f, 33f, 2.6f, Canvas.Rgb(0x0E1A45));
    }

    private static void BatAndArms(Canvas c)
    {
        // The far (left) arm reaches across to the handle; only the forearm shows past the helmet.
        Limb(c, new Vector2(44f, 90f), new Vector2(60f, 86f), 10f, 8.5f, KitLight, Kit);
        Limb(c, new Vector2(60f, 86f), new Vector2(80f, 70f), 8f, 7f, Kit, KitDark);

        // The bat, raised over the right shoulder: handle in the hands, the blade's back (its spine) toward us.
        var grip = new Vector2(86f, 66f);
        var angle = -63f * MathF.PI / 180f;
        var axis = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var across = new Vector2(-axis.Y, axis.X);
        var shoulder = grip + (axis * 15f);
        var toe = grip + (axis * 68f);
        c.Quad(grip - (across * 2.2f), Canvas.Rgb(0x8A1C1C), grip + (across * 2.2f), Canvas.Rgb(0x5E1010), shoulder + (across * 2.2f), Canvas.Rgb(0x5E1010), shoulder - (across * 2.2f), Canvas.Rgb(0x8A1C1C));
        for (var i = 1; i < 5; i++)
        {
            var p = grip + (axis * (i * 3f));
            c.Line(p - (across * 2.2f), p + (across * 2.2f), 0.6f, Canvas.Rgb(0x3A0808, 0.6f));
        }

        c.Quad(shoulder - (across * 1.5f), Willow, shoulder + (across * 1.5f), WillowDark, shoulder + (axis * 5f) + (across * 6.5f), WillowDark, shoulder + (axis * 5f) - (across * 6.5f), Willow);
        var bladeStart = shoulder + (axis * 5f);
        c.Quad(bladeStart - (across * 6.5f), Willow, bladeStart + (across * 6.5f), WillowDark, toe + (across * 7f), WillowDark, toe - (across * 7f), Willow);
        c.Circle(toe - (across * 4.2f), 2.8f, Willow);
        c.Circle(toe + (across * 4.2f), 2.8f, WillowDark);
        c.Quad(toe - (across * 4.2f), Willow, toe + (across * 4.2f), WillowDark, toe + (across * 4.2f) + (axis * 2.6f), WillowDark, toe - (across * 4.2f) + (axis * 2.6f), Willow);

        // The spine down the middle of the back, catching the light, and the maker's band.
        c.Line(bladeStart + (axis * 2f), toe - (axis * 2f), 2.2f, Canvas.Rgb(0xFFF2D0, 0.85f));
        c.Line(bladeStart + (axis * 2f) + (across * 1.4f), toe - (axis * 2f) + (across * 1.4f), 1.2f, Canvas.Rgb(0x9C7A42, 0.5f));
        var band = bladeStart + (axis * 30f);
        c.Quad(band - (across * 6.6f), band + (across * 6.6f), band + (across * 6.8f) + (axis * 7f), band - (across * 6.8f) + (axis * 7f), Canvas.Rgb(0x1E3A8A, 0.9f));
        c.Quad(band - (across * 6.6f) + (axis * 2.6f), band + (across * 6.6f) + (axis * 2.6f), band + (across * 6.8f) + (axis * 4.4f), band - (across * 6.8f) + (axis * 4.4f), Canvas.WithAlpha(Trim, 0.9f));

        // The near (right) arm: upper arm out to the elbow, forearm up to the grip.
        Limb(c, new Vector2(80f, 89f), new Vector2(95f, 92f), 11f, 9f, Kit, KitDark);
        Limb(c, new Vector2(95f, 92f), new Vector2(89f, 72f), 8.5f, 7f, KitDark, Kit);
        c.Circle(new Vector2(95f, 91f), 4.6f, KitDark);

        // Gloves on the handle.
        Glove(c, new Vector2(84f, 70f));
        Glove(c, new Vector2(88f, 63f));
    }

    private static void Glove(Canvas c, Vector2 centre)
    {
        c.RoundedRectGradientV(centre.X - 5.5f, centre.Y - 4.5f, 11f, 9f, 4f, Canvas.Rgb(0xFFFFFF), Canvas.Rgb(0xC9CDD6));
        c.RoundedRect(centre.X - 5.5f, centre.Y + 2.2f, 11f, 2.4f, 1.2f, Canvas.Rgb(0x1E3A8A));
        c.Line(centre + new Vector2(-2f, -4f), centre + new Vector2(-2f, 2f), 0.7f, Canvas.Rgb(0x9AA0AE, 0.8f));
        c.Line(centre + new Vector2(1.5f, -4f), centre + new Vector2(1.5f, 2f), 0.7f, Canvas.Rgb(0x9AA0AE, 0.8f));
    }

    private static void HelmetFromBehind(Canvas c, Vector2 centre)
    {
        // Neck and the neck guard hanging below the shell.
        c.RoundedRect(centre.X - 6f, centre.Y + 8f, 12f, 10f, 4f, Skin);
        c.RoundedRectGradientV(centre.X - 9f, centre.Y + 6f, 18f, 11f, 4f, Canvas.Rgb(0x24336E), Canvas.Rgb(0x0D1638));

        // The grille's bars showing either side of the shell.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var bar = centre + new Vector2(side * 14.5f, 3f);
            c.RoundedRect(bar.X - 1.6f, bar.Y - 6f, 3.2f, 13f, 1.6f, Canvas.Rgb(0xC9A227));
            c.Line(bar + new Vector2(-side * 1f, -4f), bar + new Vector2(-side * 4f, -4f), 1.2f, Canvas.Rgb(0xC9A227));
            c.Line(bar + new Vector2(-side * 1f, 2f), bar + new Vector2(-side * 4f, 2f), 1.2f, Canvas.Rgb(0xC9A227));
        }

        // Shell: a dome, lit from the upper left, with a peak edge and a gold stripe over the crown.
        c.Ellipse(centre, 15f, 14f, Helmet);
        c.RadialGradient(centre + new Vector2(-4f, -4f), 8.5f, 8f, Canvas.Rgb(0x3C57B0, 0.9f), Canvas.Rgb(0x3C57B0, 0f), rings: 12);
        c.RadialGradient(centre, 15f, 14f, Canvas.Rgb(0x050A1E, 0f), Canvas.Rgb(0x050A1E, 0.6f), rings: 16, falloff: t => MathF.Pow(t, 4f));
        c.Line(centre + new Vector2(0f, -13.5f), centre + new Vector2(0f, 12f), 3.2f, Canvas.WithAlpha(Trim, 0.9f));
        c.Line(centre + new Vector2(-1f, -13f), centre + new Vector2(-1f, 11f), 0.8f, Canvas.Rgb(0xFFFFFF, 0.45f));
        c.RoundedRect(centre.X - 15f, centre.Y + 6f, 30f, 3.4f, 1.7f, Canvas.Rgb(0x0B1230));
        c.RadialGradient(centre + new Vector2(-6f, -6f), 4.2f, 2.8f, Canvas.Rgb(0xFFFFFF, 0.7f), Canvas.Rgb(0xFFFFFF, 0f), rings: 8);
    }

    // A tapering limb with round ends, shaded across its width.
    private static void Limb(Canvas c, Vector2 from, Vector2 to, float widthFrom, float widthTo, Color light, Color dark)
    {
        var axis = Vector2.Normalize(to - from);
        var across = new Vector2(-axis.Y, axis.X);
        c.Quad(from - (across * widthFrom / 2f), light, from + (across * widthFrom / 2f), dark, to + (across * widthTo / 2f), dark, to - (across * widthTo / 2f), light);
        c.Circle(from, widthFrom / 2f, Canvas.Mix(light, dark, 0.5f));
        c.Circle(to, widthTo / 2f, Canvas.Mix(light, dark, 0.5f));
    }
}
