using System.Numerics;
using CreaseRush.Desktop.Rendering;
using CreaseRush.Game.Match;
using Raylib_cs;

namespace CreaseRush.Desktop.Art;

/// <summary>
/// The batsman seen from behind and a little above, a right-hander, in each pose of his game: the stance with the bat
/// raised over the right shoulder, the downswing (bat behind his legs), and the finish of each stroke: the lofted
/// drive of a six (bat wrapped over the left shoulder), the off drive of a four (high finish, leaning to the off
/// side), the push of a single (bat out to the leg side), the block of a dot ball, and the wild heave of an out.
/// Each pose is three layers the match stacks and tints: the kit in grey shades (the batting side's main colour),
/// its trim (the second colour), and the rest as painted: pads, gloves, shoes, helmet, skin and bat.
/// </summary>
internal static class BatsmanArt
{
    private static readonly Color Kit = Canvas.Rgb(0xE4E4E4);
    private static readonly Color KitDark = Canvas.Rgb(0x9C9C9C);
    private static readonly Color KitLight = Canvas.Rgb(0xFFFFFF);
    private static readonly Color Trim = Canvas.Rgb(0xFFFFFF);
    private static readonly Color Pad = Canvas.Rgb(0xF4F1EA);
    private static readonly Color PadShade = Canvas.Rgb(0xC7C2B6);
    private static readonly Color Helmet = Canvas.Rgb(0x16255E);
    private static readonly Color Willow = Canvas.Rgb(0xE9CE94);
    private static readonly Color WillowDark = Canvas.Rgb(0xB8924F);
    private static readonly Color Skin = Canvas.Rgb(0xB97A56);
    private static readonly Color Strap = Canvas.Rgb(0x1E2A4A);

    // One pose: where the legs, torso, arms and bat are, in units of a hundredth of a world unit (the sprite is
    // 1.2 x 2.0). The bat's angle is in degrees, clockwise on screen from pointing right; a bat behind his legs shows
    // only below its knees, and a bat pointing up and away from the camera is drawn shorter.
    private readonly record struct Pose(
        Vector2 FrontHip,
        Vector2 FrontKnee,
        Vector2 FrontAnkle,
        Vector2 BackHip,
        Vector2 BackKnee,
        Vector2 BackAnkle,
        Vector2 Lean,
        Vector2 FarElbow,
        Vector2 FarHand,
        Vector2 NearElbow,
        Vector2 NearHand,
        float BatAngle,
        bool BatBehind,
        float BatLength = 68f);

    public static void AddTo(List<SpritePainter> list) =>
        FigureArt.AddPoses(list, Batsman.Figure, MatchArt.BatsmanPoses, Poses(), 115, 192, 115f / 120f, Paint);

    // In the order of MatchArt.BatsmanPoses: Stance, Downswing, Six, Four, Push, Block, Miss.
    private static Pose[] Poses() =>
    [
        new(new(54f, 130f), new(45f, 156f), new(47f, 183f), new(72f, 130f), new(81f, 156f), new(79f, 183f), Vector2.Zero,
            new(60f, 86f), new(82f, 69f), new(95f, 92f), new(89f, 66f), -63f, false),
        new(new(52f, 128f), new(44f, 151f), new(44f, 177f), new(72f, 130f), new(80f, 157f), new(82f, 184f), new(-3f, 4f),
            new(50f, 104f), new(60f, 116f), new(76f, 108f), new(64f, 118f), 96f, true),
        new(new(54f, 126f), new(49f, 149f), new(47f, 173f), new(72f, 128f), new(79f, 155f), new(82f, 181f), new(-1f, -4f),
            new(34f, 70f), new(46f, 52f), new(68f, 62f), new(52f, 49f), 48f, false),
        new(new(59f, 129f), new(59f, 151f), new(63f, 173f), new(76f, 131f), new(87f, 158f), new(93f, 182f), new(4f, -2f),
            new(46f, 72f), new(57f, 56f), new(72f, 70f), new(63f, 52f), -88f, false, 48f),
        new(new(53f, 130f), new(45f, 154f), new(44f, 179f), new(72f, 130f), new(80f, 156f), new(80f, 183f), new(-3f, 2f),
            new(34f, 104f), new(40f, 116f), new(64f, 106f), new(45f, 118f), 122f, false),
        new(new(53f, 129f), new(46f, 152f), new(45f, 178f), new(72f, 130f), new(80f, 156f), new(80f, 183f), new(-2f, 5f),
            new(48f, 104f), new(55f, 118f), new(74f, 108f), new(58f, 120f), 100f, true),
        new(new(50f, 130f), new(40f, 155f), new(36f, 182f), new(68f, 130f), new(75f, 156f), new(73f, 184f), new(-5f, 2f),
            new(30f, 82f), new(38f, 64f), new(62f, 74f), new(43f, 60f), -118f, false),
    ];

    private static void Paint(Canvas c, Pose p, KitLayer layer)
    {
        var farShoulder = new Vector2(44f, 90f) + p.Lean;
        var nearShoulder = new Vector2(80f, 89f) + p.Lean;
        var helmet = new Vector2(60f, 70f) + p.Lean;
        var grip = (p.FarHand + p.NearHand) / 2f;
        switch (layer)
        {
            case KitLayer.Kit:
                // His shadow on the pitch, falling a little toward the camera from the floodlights.
                c.RadialGradient(new Vector2(63f, 190f), 38f, 8.5f, Canvas.Rgb(0x000000, 0.45f), Canvas.Rgb(0x000000, 0f), rings: 14, falloff: t => t * t);
                FigureArt.Limb(c, p.FrontHip, p.FrontKnee, 16f, 13f, KitLight, Kit);
                FigureArt.Limb(c, p.BackHip, p.BackKnee, 16f, 13f, Kit, KitDark);
                c.RoundedRectGradientV(47f + p.Lean.X, 117f + (p.Lean.Y / 2f), 32f, 22f, 9f, Kit, KitDark);
                if (p.BatBehind)
                {
                    Arms(c, p, farShoulder, nearShoulder);
                }

                Torso(c, farShoulder, nearShoulder, p.Lean);
                if (!p.BatBehind)
                {
                    Arms(c, p, farShoulder, nearShoulder);
                }

                break;
            case KitLayer.Trim:
                TorsoTrim(c, farShoulder, nearShoulder, p.Lean);
                break;
            default:
                if (p.BatBehind)
                {
                    Bat(c, grip, p.BatAngle, p.BatLength, visibleBelow: 150f);
                }

                Pads(c, p.FrontKnee, p.FrontAnkle);
                Pads(c, p.BackKnee, p.BackAnkle);
                HelmetFromBehind(c, helmet);
                if (!p.BatBehind)
                {
                    Bat(c, grip, p.BatAngle, p.BatLength, visibleBelow: 0f);
                    Glove(c, p.FarHand);
                    Glove(c, p.NearHand);
                }

                break;
        }
    }

    private static void Arms(Canvas c, Pose p, Vector2 farShoulder, Vector2 nearShoulder)
    {
        FigureArt.Limb(c, farShoulder, p.FarElbow, 10f, 8.5f, KitLight, Kit);
        FigureArt.Limb(c, p.FarElbow, p.FarHand, 8f, 7f, Kit, KitDark);
        FigureArt.Limb(c, nearShoulder, p.NearElbow, 11f, 9f, Kit, KitDark);
        FigureArt.Limb(c, p.NearElbow, p.NearHand, 8.5f, 7f, KitDark, Kit);
        c.Circle(p.NearElbow, 4.6f, KitDark);
    }

    private static void Pads(Canvas c, Vector2 knee, Vector2 ankle)
    {
        var shin = Vector2.Normalize(ankle - knee);
        var across = new Vector2(-shin.Y, shin.X);
        var padTop = knee - (shin * 5f);

        // The pad over the shin with its straps, the knee roll and the ridges of its wings, then the shoe from the heel.
        FigureArt.Limb(c, padTop, ankle, 17f, 13.5f, Pad, PadShade);
        foreach (var t in (ReadOnlySpan<float>)[0.2f, 0.52f, 0.8f])
        {
            var at = Vector2.Lerp(knee, ankle, t);
            var half = 8.4f - (t * 1.7f);
            c.Stroke(at - (across * half), at + (across * half), 2.4f, Strap);
        }

        var roll = padTop + (shin * 1.5f);
        c.Stroke(roll - (across * 7.5f), roll + (across * 7.5f), 6.5f, Canvas.Rgb(0xFFFFFF));
        c.Stroke(roll - (across * 7.5f) + new Vector2(0f, 1.6f), roll + (across * 7.5f) + new Vector2(0f, 1.6f), 2.2f, Canvas.WithAlpha(PadShade, 0.8f));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            c.Line(padTop + (shin * 6f) + (across * side * 6.2f), ankle - (shin * 3f) + (across * side * 5f), 0.9f, Canvas.Rgb(0xA9A396, 0.6f));
        }

        c.RoundedRectGradientV(ankle.X - 7f, ankle.Y - 1f, 14f, 8f, 3.5f, Canvas.Rgb(0xFAFAFA), Canvas.Rgb(0xC9CDD6));
        c.RoundedRect(ankle.X - 7f, ankle.Y + 5f, 14f, 2.6f, 1.3f, Canvas.Rgb(0x23283A));
    }

    private static void Torso(Canvas c, Vector2 farShoulder, Vector2 nearShoulder, Vector2 lean)
    {
        // The back, broader at the shoulders, lit from the left and shadowed on the right.
        var hipLeft = new Vector2(47f, 123f) + (lean / 2f);
        var hipRight = new Vector2(80f, 122f) + (lean / 2f);
        Span<Vector2> back =
        [
            farShoulder + new Vector2(-4f, -4f), nearShoulder + new Vector2(2f, -5f), nearShoulder + new Vector2(6f, 3f), hipRight,
            hipLeft, farShoulder + new Vector2(-5f, 5f),
        ];
        c.Polygon(back, Kit);
        c.Circle(farShoulder + new Vector2(-1f, 1f), 6.5f, KitLight);
        c.Circle(nearShoulder, 7f, Kit);
        var mid = (farShoulder + nearShoulder) / 2f;
        c.Quad(farShoulder + new Vector2(-4f, -4f), Canvas.WithAlpha(KitLight, 0.85f), mid + new Vector2(-2f, -4f), Canvas.WithAlpha(KitLight, 0f), hipLeft + new Vector2(13f, 0f), Canvas.WithAlpha(KitLight, 0f), hipLeft, Canvas.WithAlpha(KitLight, 0.5f));
        c.Quad(mid + new Vector2(4f, -4f), Canvas.WithAlpha(KitDark, 0f), nearShoulder + new Vector2(2f, -5f), Canvas.WithAlpha(KitDark, 0.9f), hipRight, Canvas.WithAlpha(KitDark, 0.9f), hipRight + new Vector2(-16f, 1f), Canvas.WithAlpha(KitDark, 0f));
        c.Line(hipLeft + new Vector2(5f, -7f), hipRight + new Vector2(-10f, -5f), 1f, Canvas.WithAlpha(KitDark, 0.7f));
    }

    private static void TorsoTrim(Canvas c, Vector2 farShoulder, Vector2 nearShoulder, Vector2 lean)
    {
        // The yoke across the shoulders, the side panels, the shirt number and the belt.
        var a = farShoulder + new Vector2(-4f, -4f);
        var b = nearShoulder + new Vector2(2f, -5f);
        c.Quad(a, b, b + new Vector2(1.5f, 4.5f), a + new Vector2(-0.5f, 4.5f), Trim);
        c.Line(farShoulder + new Vector2(0f, 10f), new Vector2(49f, 121f) + (lean / 2f), 2.2f, Canvas.WithAlpha(Trim, 0.8f));
        c.Line(nearShoulder + new Vector2(0f, 9f), new Vector2(77f, 121f) + (lean / 2f), 2.2f, Canvas.WithAlpha(Trim, 0.55f));
        var number = ((farShoulder + nearShoulder) / 2f) + new Vector2(-1f, 17f);
        c.TextCentred("7", number, 21f, Trim);
        c.Rect(47f + (lean.X / 2f), 121f + (lean.Y / 2f), 33f, 2.6f, Canvas.WithAlpha(Trim, 0.9f));
    }

    // The bat from the hands along its angle: the handle's grip, the blade with its spine toward us and the maker's band.
    private static void Bat(Canvas c, Vector2 grip, float degrees, float length, float visibleBelow)
    {
        var angle = degrees * MathF.PI / 180f;
        var axis = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var across = new Vector2(-axis.Y, axis.X);
        var shoulder = grip + (axis * 15f);
        var bladeStart = shoulder + (axis * 5f);
        var toe = grip + (axis * length);
        if (visibleBelow > 0f)
        {
            // Behind his legs: only the blade below the knees shows, between and beside the pads.
            if (toe.Y <= visibleBelow || MathF.Abs(axis.Y) < 0.2f)
            {
                return;
            }

            var along = (visibleBelow - bladeStart.Y) / axis.Y;
            bladeStart = bladeStart + (axis * MathF.Max(0f, along));
        }
        else
        {
            c.Quad(grip - (across * 2.2f), Canvas.Rgb(0x8A1C1C), grip + (across * 2.2f), Canvas.Rgb(0x5E1010), shoulder + (across * 2.2f), Canvas.Rgb(0x5E1010), shoulder - (across * 2.2f), Canvas.Rgb(0x8A1C1C));
            for (var i = 1; i < 5; i++)
            {
                var p = grip + (axis * (i * 3f));
                c.Line(p - (across * 2.2f), p + (across * 2.2f), 0.6f, Canvas.Rgb(0x3A0808, 0.6f));
            }

            c.Quad(shoulder - (across * 1.5f), Willow, shoulder + (across * 1.5f), WillowDark, shoulder + (axis * 5f) + (across * 6.5f), WillowDark, shoulder + (axis * 5f) - (across * 6.5f), Willow);
        }

        c.Quad(bladeStart - (across * 6.5f), Willow, bladeStart + (across * 6.5f), WillowDark, toe + (across * 7f), WillowDark, toe - (across * 7f), Willow);
        c.Circle(toe - (across * 4.2f), 2.8f, Willow);
        c.Circle(toe + (across * 4.2f), 2.8f, WillowDark);
        c.Quad(toe - (across * 4.2f), Willow, toe + (across * 4.2f), WillowDark, toe + (across * 4.2f) + (axis * 2.6f), WillowDark, toe - (across * 4.2f) + (axis * 2.6f), Willow);
        c.Line(bladeStart + (axis * 2f), toe - (axis * 2f), 2.2f, Canvas.Rgb(0xFFF2D0, 0.85f));
        if (visibleBelow <= 0f)
        {
            var band = bladeStart + (axis * (30f * length / 68f));
            c.Quad(band - (across * 6.6f), band + (across * 6.6f), band + (across * 6.8f) + (axis * 7f), band - (across * 6.8f) + (axis * 7f), Canvas.Rgb(0x1E3A8A, 0.9f));
            c.Quad(band - (across * 6.6f) + (axis * 2.6f), band + (across * 6.6f) + (axis * 2.6f), band + (across * 6.8f) + (axis * 4.4f), band - (across * 6.8f) + (axis * 4.4f), Canvas.Rgb(0xFFC430, 0.9f));
        }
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
        c.Line(centre + new Vector2(0f, -13.5f), centre + new Vector2(0f, 12f), 3.2f, Canvas.Rgb(0xFFC430, 0.9f));
        c.Line(centre + new Vector2(-1f, -13f), centre + new Vector2(-1f, 11f), 0.8f, Canvas.Rgb(0xFFFFFF, 0.45f));
        c.RoundedRect(centre.X - 15f, centre.Y + 6f, 30f, 3.4f, 1.7f, Canvas.Rgb(0x0B1230));
        c.RadialGradient(centre + new Vector2(-6f, -6f), 4.2f, 2.8f, Canvas.Rgb(0xFFFFFF, 0.7f), Canvas.Rgb(0xFFFFFF, 0f), rings: 8);
    }
}
