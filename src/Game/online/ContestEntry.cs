using CreaseRush.League;

namespace CreaseRush.Game.Online;

/// <summary>
/// A contest match's entry with the league service: the ticket asked for when the match is started (it fixes the
/// innings' seed), and the finished innings' record with that ticket until its result is posted. A match that starts
/// before its ticket has come plays all the same and is not counted.
/// </summary>
public static class ContestEntry
{
    private static ContestTicketReply? ticket;
    private static int asked;
    private static string? missing;
    private static Finished? finished;

    /// <summary>True while a ticket has come and no match has taken it.</summary>
    internal static bool HasTicket => ticket is not null;

    /// <summary>Why the last contest match started without a ticket, or null.</summary>
    public static string? NoTicketReason => missing;

    /// <summary>Starts waiting for a new ticket; gives the number its arrival is known by.</summary>
    internal static int Ask()
    {
        ticket = null;
        missing = "no ticket came from the league service";
        return ++asked;
    }

    /// <summary>The ticket of request <paramref name="request"/> arrived; one of an earlier request is dropped.</summary>
    internal static void Arrived(int request, ContestTicketReply reply)
    {
        if (request == asked)
        {
            ticket = reply;
        }
    }

    /// <summary>The ticket request <paramref name="request"/> failed, for <paramref name="reason"/>.</summary>
    internal static void Failed(int request, string reason)
    {
        if (request == asked)
        {
            missing = reason;
        }
    }

    /// <summary>The ticket for the contest match starting now, once; null when none has come.</summary>
    internal static ContestTicketReply? TakeTicket()
    {
        var taken = ticket;
        ticket = null;
        asked++;
        return taken;
    }

    /// <summary>Keeps a finished contest innings for the result post that follows.</summary>
    internal static void Finish(ContestTicketReply? played, InningsReplay record) => finished = new Finished(played, record);

    /// <summary>The finished contest innings waiting for its post, once.</summary>
    internal static Finished? TakeFinished()
    {
        var taken = finished;
        finished = null;
        return taken;
    }

    /// <summary>Forgets every ticket and finished innings (a fresh process state).</summary>
    internal static void Forget()
    {
        ticket = null;
        missing = null;
        finished = null;
        asked++;
    }

    /// <summary>A finished contest innings and the ticket it was played on (null: none).</summary>
    internal sealed record Finished(ContestTicketReply? Ticket, InningsReplay Record);
}
