namespace CreaseRush.Engine;

/// <summary>The one seedable random source. Every draw takes inclusive bounds.</summary>
public sealed class GameRandom
{
    private const int FloatSteps = 1 << 24;
    private Random random;

    /// <summary>Creates a source; the same seed gives the same draws.</summary>
    public GameRandom(int seed) => random = new Random(seed);

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>An integer drawn uniformly from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Int(int min, int max)
    {
        if (max < min)
        {
            throw new ArgumentOutOfRangeException(nameof(max), "max is below min");
        }

        return (int)random.NextInt64(min, (long)max + 1);
    }

    /// <summary>A float drawn uniformly from <paramref name="min"/> to <paramref name="max"/>, both ends reachable.</summary>
    public float Float(float min, float max) => min + ((max - min) * Value());

    /// <summary>A float drawn uniformly from 0 to 1, both ends reachable.</summary>
    public float Value() => random.Next(FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A point drawn uniformly inside the unit sphere.</summary>
    public System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new System.Numerics.Vector3(Float(-1f, 1f), Float(-1f, 1f), Float(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
