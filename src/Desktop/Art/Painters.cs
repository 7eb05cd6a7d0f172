using CreaseRush.Desktop.Rendering;

namespace CreaseRush.Desktop.Art;

/// <summary>Every sprite of the atlas, painted by code at start-up. To add one, add its painter here.</summary>
internal static class Painters
{
    public static IReadOnlyList<SpritePainter> All()
    {
        var list = new List<SpritePainter>(64);
        ShapeArt.AddTo(list);
        BallArt.AddTo(list);
        StumpsArt.AddTo(list);
        StadiumArt.AddTo(list);
        FieldArt.AddTo(list);
        BatsmanArt.AddTo(list);
        BowlerArt.AddTo(list);
        HudArt.AddTo(list);
        EffectsArt.AddTo(list);
        EmblemArt.AddTo(list);
        UiArt.AddTo(list);
        LeagueScreenArt.AddTo(list);
        return list;
    }
}

/// <summary>A small seeded generator so painted details (stars, crowds, speckles) are the same on every start.</summary>
internal struct ArtRandom(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / (float)0x1000000;
    }

    public float Range(float min, float max) => min + ((max - min) * Next());
}
