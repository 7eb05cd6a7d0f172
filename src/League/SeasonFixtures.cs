namespace CreaseRush.League;

/// <summary>One fixture of the season: its number (1 to 60), its two sides (0 for a play-off slot not fixed in advance) and its details line.</summary>
public sealed record Fixture(int Number, int FirstSide, int SecondSide, string Details)
{
    /// <summary>True for the four play-offs, whose sides come from the play-off slots.</summary>
    public bool IsPlayOff => Number > SeasonFixtures.LeagueFixtureCount;
}

/// <summary>
/// The season's fixed fixture table: 56 league fixtures (a double round robin of the eight season sides),
/// then the four play-offs. The service plays these fixtures; the schedule screen shows them.
/// </summary>
public static class SeasonFixtures
{
    /// <summary>Fixtures in the season.</summary>
    public const int Count = 60;

    /// <summary>League fixtures before the play-offs.</summary>
    public const int LeagueFixtureCount = 56;

    /// <summary>Play-off slots, two per play-off.</summary>
    public const int PlayOffSlots = 8;

    /// <summary>Qualifier 1: first against second of the table.</summary>
    public const int Qualifier1 = 57;

    /// <summary>Eliminator: third against fourth.</summary>
    public const int Eliminator = 58;

    /// <summary>Qualifier 2: the loser of qualifier 1 against the winner of the eliminator.</summary>
    public const int Qualifier2 = 59;

    /// <summary>The final: the winners of the two qualifiers.</summary>
    public const int Final = 60;

    /// <summary>All 60 fixtures in schedule order; entry i is fixture i + 1.</summary>
    public static readonly IReadOnlyList<Fixture> All =
    [
        new(1, 1, 8, "Match 1 · Wed 5 Apr · 7:30 PM · Harbour Ground"),
        new(2, 7, 9, "Match 2 · Thu 6 Apr · 7:30 PM · Riverside Arena"),
        new(3, 3, 10, "Match 3 · Fri 7 Apr · 7:30 PM · Garden Oval"),
        new(4, 5, 4, "Match 4 · Sat 8 Apr · 3:30 PM · Wheatfield Park"),
        new(5, 7, 1, "Match 5 · Sat 8 Apr · 7:30 PM · Riverside Arena"),
        new(6, 8, 10, "Match 6 · Sun 9 Apr · 3:30 PM · Capital Bowl"),
        new(7, 5, 9, "Match 7 · Sun 9 Apr · 7:30 PM · Wheatfield Park"),
        new(8, 3, 4, "Match 8 · Mon 10 Apr · 7:30 PM · Garden Oval"),
        new(9, 1, 10, "Match 9 · Tue 11 Apr · 7:30 PM · Harbour Ground"),
        new(10, 5, 7, "Match 10 · Wed 12 Apr · 7:30 PM · Wheatfield Park"),
        new(11, 8, 4, "Match 11 · Thu 13 Apr · 7:30 PM · Capital Bowl"),
        new(12, 3, 9, "Match 12 · Fri 14 Apr · 7:30 PM · Garden Oval"),
        new(13, 5, 1, "Match 13 · Sat 15 Apr · 3:30 PM · Wheatfield Park"),
        new(14, 10, 4, "Match 14 · Sat 15 Apr · 7:30 PM · Salt Pan Ground"),
        new(15, 3, 7, "Match 15 · Sun 16 Apr · 3:30 PM · Garden Oval"),
        new(16, 8, 9, "Match 16 · Sun 16 Apr · 7:30 PM · Capital Bowl"),
        new(17, 1, 4, "Match 17 · Mon 17 Apr · 7:30 PM · Harbour Ground"),
        new(18, 3, 5, "Match 18 · Tue 18 Apr · 7:30 PM · Garden Oval"),
        new(19, 10, 9, "Match 19 · Wed 19 Apr · 7:30 PM · Salt Pan Ground"),
        new(20, 8, 7, "Match 20 · Thu 20 Apr · 7:30 PM · Capital Bowl"),
        new(21, 3, 1, "Match 21 · Fri 21 Apr · 7:30 PM · Garden Oval"),
        new(22, 4, 9, "Match 22 · Sat 22 Apr · 3:30 PM · Pearl Stadium"),
        new(23, 8, 5, "Match 23 · Sat 22 Apr · 7:30 PM · Capital Bowl"),
        new(24, 10, 7, "Match 24 · Sun 23 Apr · 3:30 PM · Salt Pan Ground"),
        new(25, 1, 9, "Match 25 · Sun 23 Apr · 7:30 PM · Harbour Ground"),
        new(26, 8, 3, "Match 26 · Mon 24 Apr · 7:30 PM · Capital Bowl"),
        new(27, 4, 7, "Match 27 · Tue 25 Apr · 7:30 PM · Pearl Stadium"),
        new(28, 10, 5, "Match 28 · Wed 26 Apr · 7:30 PM · Salt Pan Ground"),
        new(29, 8, 1, "Match 29 · Thu 27 Apr · 7:30 PM · Capital Bowl"),
        new(30, 9, 7, "Match 30 · Fri 28 Apr · 7:30 PM · Hillside Park"),
        new(31, 10, 3, "Match 31 · Sat 29 Apr · 3:30 PM · Salt Pan Ground"),
        new(32, 4, 5, "Match 32 · Sat 29 Apr · 7:30 PM · Pearl Stadium"),
        new(33, 1, 7, "Match 33 · Sun 30 Apr · 3:30 PM · Harbour Ground"),
        new(34, 10, 8, "Match 34 · Sun 30 Apr · 7:30 PM · Salt Pan Ground"),
        new(35, 9, 5, "Match 35 · Mon 1 May · 7:30 PM · Hillside Park"),
        new(36, 4, 3, "Match 36 · Tue 2 May · 7:30 PM · Pearl Stadium"),
        new(37, 10, 1, "Match 37 · Wed 3 May · 7:30 PM · Salt Pan Ground"),
        new(38, 7, 5, "Match 38 · Thu 4 May · 7:30 PM · Riverside Arena"),
        new(39, 4, 8, "Match 39 · Fri 5 May · 7:30 PM · Pearl Stadium"),
        new(40, 9, 3, "Match 40 · Sat 6 May · 3:30 PM · Hillside Park"),
        new(41, 1, 5, "Match 41 · Sat 6 May · 7:30 PM · Harbour Ground"),
        new(42, 4, 10, "Match 42 · Sun 7 May · 3:30 PM · Pearl Stadium"),
        new(43, 7, 3, "Match 43 · Sun 7 May · 7:30 PM · Riverside Arena"),
        new(44, 9, 8, "Match 44 · Mon 8 May · 7:30 PM · Hillside Park"),
        new(45, 4, 1, "Match 45 · Tue 9 May · 7:30 PM · Pearl Stadium"),
        new(46, 5, 3, "Match 46 · Wed 10 May · 7:30 PM · Wheatfield Park"),
        new(47, 9, 10, "Match 47 · Thu 11 May · 7:30 PM · Hillside Park"),
        new(48, 7, 8, "Match 48 · Fri 12 May · 7:30 PM · Riverside Arena"),
        new(49, 1, 3, "Match 49 · Sat 13 May · 3:30 PM · Harbour Ground"),
        new(50, 9, 4, "Match 50 · Sat 13 May · 7:30 PM · Hillside Park"),
        new(51, 5, 8, "Match 51 · Sun 14 May · 3:30 PM · Wheatfield Park"),
        new(52, 7, 10, "Match 52 · Sun 14 May · 7:30 PM · Riverside Arena"),
        new(53, 9, 1, "Match 53 · Mon 15 May · 7:30 PM · Hillside Park"),
        new(54, 3, 8, "Match 54 · Tue 16 May · 7:30 PM · Garden Oval"),
        new(55, 7, 4, "Match 55 · Wed 17 May · 7:30 PM · Riverside Arena"),
        new(56, 5, 10, "Match 56 · Thu 18 May · 7:30 PM · Wheatfield Park"),
        new(57, 0, 0, "Qualifier 1 · Tue 23 May · 7:30 PM · Pearl Stadium"),
        new(58, 0, 0, "Eliminator · Wed 24 May · 7:30 PM · Pearl Stadium"),
        new(59, 0, 0, "Qualifier 2 · Fri 26 May · 7:30 PM · Capital Bowl"),
        new(60, 0, 0, "Final · Sun 28 May · 7:30 PM · Capital Bowl"),
    ];

    /// <summary>The fixture with <paramref name="number"/> (1 to 60).</summary>
    public static Fixture Get(int number)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(number, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(number, Count);
        return All[number - 1];
    }

    /// <summary>The first of the two play-off slots of play-off <paramref name="number"/> (57 to 60); the second is the next one.</summary>
    public static int FirstSlotOf(int number) => 2 * (number - Qualifier1);
}
