using System.Data.Common;

namespace CreaseRush.DataServer.Standings;

/// <summary>One contest side's line of the standings.</summary>
public readonly record struct Standing(int Team, string Name, long Points);

/// <summary>
/// Where the contest standings live. Crediting a side is one atomic statement, so concurrent posts, from one
/// service instance or several sharing the store, never lose an increment.
/// </summary>
public interface IStandingsStore : ISeasonStore, IAsyncDisposable
{
    /// <summary>A short description for the log, with no secret in it.</summary>
    string Describe { get; }

    /// <summary>Creates the tables when missing and adds the sides it lacks with their starting points; existing points stay.</summary>
    Task InitializeAsync(IReadOnlyList<Standing> starting, CancellationToken cancel);

    /// <summary>Every side, most points first (ties by team index).</summary>
    Task<IReadOnlyList<Standing>> ReadAsync(CancellationToken cancel);

    /// <summary>Adds <paramref name="points"/> to side <paramref name="team"/>; false when the side has no line.</summary>
    Task<bool> CreditAsync(int team, int points, CancellationToken cancel);
}

/// <summary>The store could not be reached in time (locked, restarting, refusing connections); the request may be tried again.</summary>
public sealed class StandingsUnavailableException(string message) : Exception(message);

/// <summary>Opens the store the options name: PostgreSQL by connection string, else an SQLite file.</summary>
public static class StandingsStores
{
    /// <summary>PostgreSQL through <paramref name="postgres"/> when given; otherwise the SQLite file at <paramref name="sqliteFile"/>.</summary>
    public static IStandingsStore Open(string? postgres, string sqliteFile) =>
        postgres is not null ? new PostgresStandingsStore(postgres) : new SqliteStandingsStore(sqliteFile);
}

/// <summary>The one query both stores answer the standings with.</summary>
internal static class StandingsQuery
{
    public const string Sql = "SELECT team, name, points FROM contest_standings ORDER BY points DESC, team";

    /// <summary>Runs <paramref name="query"/> (<see cref="Sql"/>) and reads its rows.</summary>
    public static async Task<IReadOnlyList<Standing>> ReadAsync(DbCommand query, CancellationToken cancel)
    {
        var standings = new List<Standing>(10);
        await using var reader = await query.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
        {
            standings.Add(new Standing(reader.GetInt32(0), reader.GetString(1), reader.GetInt64(2)));
        }

        return standings;
    }
}
