namespace CreaseRush.League;

/// <summary>The league's sides by team index: the ten clubs of the contest and the eight that play the season.</summary>
public static class LeagueSides
{
    /// <summary>Short names of the clubs by team index, 1 to 10; entry 0 is the empty side.</summary>
    public static readonly IReadOnlyList<string> ClubNames = ["", "MI", "CSK", "RCB", "SRH", "KXIP", "RR", "KKR", "DD", "RPS", "GL"];

    /// <summary>The ten sides of the contest, by team index.</summary>
    public static readonly IReadOnlyList<int> ContestSides = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>The eight sides of the season, in the order of the default league table.</summary>
    public static readonly IReadOnlyList<int> SeasonSides = [1, 9, 3, 4, 5, 10, 7, 8];

    /// <summary>True for a team index of the contest.</summary>
    public static bool IsContestSide(int team) => team is >= 1 and <= 10;
}
