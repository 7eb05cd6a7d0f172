using System.Numerics;
using CreaseRush.Desktop.Rendering;
using CreaseRush.Game.Match;
using Raylib_cs;

namespace CreaseRush.Desktop.Art;

/// <summary>
/// The bowler at the far end, facing the camera as he runs in: a right-arm quick, in each pose of his action (standing,
/// two running strides, the gather, the release with the arm straight up, the follow-through). Each pose comes as three
/// layers that the match stacks and tints: the kit (grey shades for the fielding side's main colour), the trim (its
/// second colour), and the rest (skin, cap, shoes) as painted.
/// </summary>
internal static class BowlerArt
{
    private const int W = 60;
    private const int H = 86;

    private static readonly Color Shirt = Canvas.Rgb(0xF2F2F2);
    private static readonly Color ShirtShade = Canvas.Rgb(0xC4C4C4);
    private static readonly Color Trousers = Canvas.Rgb(0xA8A8A8);
    private static readonly Color TrousersShade = Canvas.Rgb(0x7E7E7E);
    private static readonly Color Trim = Canvas.Rgb(0xFFFFFF);
    private static readonly Color Skin = Canvas.Rgb(0xB47A55);
    private static readonly Color SkinShade = Canvas.Rgb(0x8A5A3E);
    private static readonly Color Cap = Canvas.Rgb(0x151A2E);
    private static readonly Color ShoeWhite = Canvas.Rgb(0xF7F7F7);

    // The joints of a pose, in canvas pixels: head, shoulders, elbows and hands (bowling arm first, on our left),
    // hips, knees and feet (our left first).
    private readonly record struct Pose(
        Vector2 Head,
        Vector2 BowlShoulder,
        Vector2 BowlElbow,
        Vector2 BowlHand,
        Vector2 FrontShoulder,
        Vector2 FrontElbow,
        Vector2 FrontHand,
        Vector2 LeftHip,
        Vector2 LeftKnee,
        Vector2 LeftFoot,
        Vector2 RightHip,
        Vector2 RightKnee,
        Vector2 RightFoot,
        float Ground = 82f);

    public static void AddTo(List<SpritePainter> list) =>
        FigureArt.AddPoses(list, Bowler.Figure, MatchArt.BowlerPoses, Poses(), W, H, 1f, Paint);

    // In the order of MatchArt.BowlerPoses: Stand, RunA, RunB, Gather, Release, Follow.
    private static Pose[] Poses() =>
    [
        new(new(30f, 27f), new(24f, 35f), new(22f, 45f), new(22f, 54f), new(36f, 35f), new(38f, 45f), new(38f, 54f),
            new(27f, 55f), new(27f, 68f), new(27f, 81f), new(33f, 55f), new(33f, 68f), new(33f, 81f)),
        new(new(30f, 28f), new(24f, 36f), new(20f, 45f), new(18f, 52f), new(36f, 36f), new(40f, 42f), new(37f, 35f),
            new(27f, 56f), new(25f, 67f), new(24f, 81f), new(33f, 56f), new(36f, 67f), new(38f, 75f)),
        new(new(30f, 28f), new(24f, 36f), new(20f, 42f), new(23f, 35f), new(36f, 36f), new(40f, 45f), new(42f, 52f),
            new(27f, 56f), new(24f, 67f), new(22f, 75f), new(33f, 56f), new(35f, 67f), new(36f, 81f)),
        new(new(30f, 23f), new(24f, 31f), new(19f, 40f), new(16f, 48f), new(36f, 31f), new(40f, 22f), new(41f, 12f),
            new(27f, 51f), new(25f, 61f), new(28f, 71f), new(33f, 51f), new(36f, 60f), new(34f, 70f), 80f),
        new(new(31f, 27f), new(25f, 34f), new(23f, 21f), new(22f, 8f), new(37f, 35f), new(39f, 44f), new(34f, 52f),
            new(28f, 55f), new(23f, 66f), new(19f, 76f), new(34f, 55f), new(35f, 68f), new(36f, 81f)),
        new(new(32f, 32f), new(26f, 38f), new(32f, 47f), new(38f, 56f), new(38f, 38f), new(42f, 44f), new(46f, 50f),
            new(28f, 58f), new(27f, 69f), new(25f, 81f), new(34f, 58f), new(36f, 69f), new(37f, 81f)),
    ];

    private static void Paint(Canvas c, Pose p, KitLayer layer)
    {
        var chest = (p.BowlShoulder + p.FrontShoulder) / 2f;
        var waist = (p.LeftHip + p.RightHip) / 2f;
        if (layer == KitLayer.Kit)
        {
            // His shadow on the grass, then the legs, the shirt and the sleeves.
            c.RadialGradient(new Vector2(30f, p.Ground), 15f, 3.6f, Canvas.Rgb(0x000000, 0.4f), Canvas.Rgb(0x000000, 0f), rings: 8);
            FigureArt.Limb(c, p.LeftHip, p.LeftKnee, 6.4f, 5.4f, Trousers, TrousersShade);
            FigureArt.Limb(c, p.LeftKnee, p.LeftFoot, 5.4f, 4.4f, Trousers, TrousersShade);
            FigureArt.Limb(c, p.RightHip, p.RightKnee, 6.4f, 5.4f, TrousersShade, Trousers);
            FigureArt.Limb(c, p.RightKnee, p.RightFoot, 5.4f, 4.4f, TrousersShade, Trousers);
            c.Quad(p.BowlShoulder + new Vector2(-2f, -1f), Shirt, p.FrontShoulder + new Vector2(2f, -1f), ShirtShade, p.RightHip + new Vector2(1.6f, 1f), ShirtShade, p.LeftHip + new Vector2(-1.6f, 1f), Shirt);
            c.Circle(p.BowlShoulder, 3.4f, Shirt);
            c.Circle(p.FrontShoulder, 3.4f, ShirtShade);
            FigureArt.Limb(c, p.BowlShoulder, p.BowlElbow, 4.6f, 4f, Shirt, ShirtShade);
            FigureArt.Limb(c, p.FrontShoulder, p.FrontElbow, 4.6f, 4f, ShirtShade, Shirt);
            FigureArt.Limb(c, p.BowlElbow, p.BowlHand, 3.8f, 3.2f, Shirt, ShirtShade);
            FigureArt.Limb(c, p.FrontElbow, p.FrontHand, 3.8f, 3.2f, ShirtShade, Shirt);
            return;
        }

        if (layer == KitLayer.Trim)
        {
            // Collar, the side panels of the shirt, a stripe down each leg and the cuffs.
            c.Triangle(chest + new Vector2(-3.2f, -1.5f), chest + new Vector2(3.2f, -1.5f), chest + new Vector2(0f, 3.4f), Trim);
            c.Line(Vector2.Lerp(p.BowlShoulder, p.LeftHip, 0.25f) + new Vector2(-1.4f, 0f), p.LeftHip + new Vector2(-1.2f, 0f), 1.2f, Trim);
            c.Line(Vector2.Lerp(p.FrontShoulder, p.RightHip, 0.25f) + new Vector2(1.4f, 0f), p.RightHip + new Vector2(1.2f, 0f), 1.2f, Trim);
            c.Line(waist + new Vector2(-4f, 0f), waist + new Vector2(4f, 0f), 1.4f, Trim);
            c.Line(p.LeftHip, p.LeftKnee, 1f, Trim);
            c.Line(p.RightHip, p.RightKnee, 1f, Trim);
            foreach (var (elbow, hand) in (ReadOnlySpan<(Vector2, Vector2)>)[(p.BowlElbow, p.BowlHand), (p.FrontElbow, p.FrontHand)])
            {
                var cuff = Vector2.Lerp(elbow, hand, 0.82f);
                var across = FigureArt.Across(elbow, hand) * 1.9f;
                c.Line(cuff - across, cuff + across, 1.2f, Trim);
            }

            return;
        }

        // Hands, shoes, neck and head: a face in shadow under the cap's peak.
        c.Circle(p.BowlHand, 2.1f, Skin);
        c.Circle(p.FrontHand, 2.1f, SkinShade);
        Shoe(c, p.LeftFoot);
        Shoe(c, p.RightFoot);
        c.RoundedRect(p.Head.X - 1.8f, p.Head.Y + 3.4f, 3.6f, 3.2f, 1f, SkinShade);
        c.Ellipse(p.Head, 4.6f, 5.2f, Skin);
        c.Ellipse(p.Head + new Vector2(0.8f, 1.2f), 3.2f, 3.4f, Canvas.WithAlpha(SkinShade, 0.55f));
        c.Ellipse(p.Head + new Vector2(0f, -2.6f), 4.9f, 3.1f, Cap);
        c.RoundedRect(p.Head.X - 4.6f, p.Head.Y - 1.3f, 9.2f, 1.8f, 0.9f, Canvas.Shade(Cap, 0.25f));
        c.Circle(p.Head + new Vector2(-1.6f, -3.6f), 1.1f, Canvas.Rgb(0xFFFFFF, 0.25f));
    }

    private static void Shoe(Canvas c, Vector2 foot)
    {
        c.RoundedRect(foot.X - 3.2f, foot.Y - 1.6f, 6.4f, 3.4f, 1.5f, ShoeWhite);
        c.Rect(foot.X - 3f, foot.Y + 1.2f, 6f, 0.8f, Canvas.Rgb(0x2A2F40));
    }
}
