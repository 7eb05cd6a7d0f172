/*
 * Most tests follow one path: TicketAsync fetches a ticket, ContestInnings plays a record on it,
 * the manual clock moves on, PostAsync sends the record's text with its hash and ticket, and
 * StandingsAsync is read on both sides of the post. The clock has to move between ticket and post,
 * because a result that comes sooner than its innings could be played is refused. The services run
 * with acceptUnverified false, which makes the replay compulsory. Two tests run several services
 * to see what a shared database or key file makes common to them, and one drives ContestReferee
 * directly with a judge it can hold.
 */
using System.Net;
using CreaseRush.League;
using CreaseRush.Tests.Shared;
using Xunit;

namespace CreaseRush.DataServer.Tests;

/// <summary>
/// Contest results checked by the referee: a genuine innings, played by the game on its ticket's seed, is counted once
/// however often it is posted; a forged one, a reused or missing ticket, a result too early or for the wrong side is
/// refused with its reason and counts nothing.
/// </summary>
public sealed class ContestRefereeTests : IDisposable
{
    // Longer than any five-over innings takes to play.
    private static readonly TimeSpan PlayingTime = TimeSpan.FromMinutes(10);

    private readonly TempFolder folder = new();

    /// <summary>
    /// One way each of spoiling a genuine result. Some change the record or ticket in the switch of
    /// the test below; the others act through the innings' aim, the clock, the result id or the
    /// form of the post, so a new member needs a place there as well as a data row.
    /// </summary>
    public enum Forgery
    {
        EditedRuns,
        LateTaps,
        OtherRules,
        NotContest,
        OtherPace,
        LossForOwnSide,
        NoTicket,
        ForgedTicket,
        OtherTicketsSeed,
        TooSoon,
        TicketADayOld,
        WrongResultId,
        TeamNoAlone,
    }

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(Forgery.EditedRuns, "the replay's presses give")]
    [InlineData(Forgery.LateTaps, "the replay's presses give")]
    [InlineData(Forgery.OtherRules, "rules version")]
    [InlineData(Forgery.NotContest, "not a contest match")]
    [InlineData(Forgery.OtherPace, "not a contest match")]
    [InlineData(Forgery.LossForOwnSide, "credits side")]
    [InlineData(Forgery.NoTicket, "no ticket")]
    [InlineData(Forgery.ForgedTicket, "signature")]
    [InlineData(Forgery.OtherTicketsSeed, "ticket's seed")]
    [InlineData(Forgery.TooSoon, "sooner than its innings")]
    [InlineData(Forgery.TicketADayOld, "more than a day old")]
    [InlineData(Forgery.WrongResultId, "not the hash")]
    [InlineData(Forgery.TeamNoAlone, "needs its replay")]
    public async Task A_forged_result_is_refused_with_its_reason_and_credits_nothing(Forgery forgery, string reason)
    {
        // Lets ten minutes or 25 hours pass at once, for the checks on a ticket's age.
        var clock = new ManualClock();
        await using var service = await TestService.StartAsync(Path.Combine(folder.Path, "standings.db"), clock, acceptUnverified: false);
        var ticket = await TicketAsync(service);
        // A lost innings credits another side than the one played, so claiming side 4 for it below
        // is the forgery; the record itself stays genuine.
        var aim = forgery == Forgery.LossForOwnSide ? ContestAim.Loss : ContestAim.Win;
        var (record, credited) = ContestInnings.Play(ticket, side: 4, aim);
        var team = forgery == Forgery.LossForOwnSide ? 4 : credited;
        var ticketText = ticket.Ticket;
        // Each case alters one thing and leaves the rest genuine, so the refusal can only come
        // from the check being tested.
        switch (forgery)
        {
            case Forgery.EditedRuns:
                // Claims six runs more than were made while the presses stay as played, so playing
                // them again contradicts the claim.
                record = record with { Outcome = record.Outcome! with { Runs = record.Outcome.Runs + 6 } };
                break;
            // Presses of kind Main keep their times and the claimed outcome is left alone, so the
            // moved presses no longer lead to it.
            case Forgery.LateTaps:
                // Every ball pressed a third of a second later than it was: its offer has stepped down by then.
                record = record with { Presses = [.. record.Presses.Select(p => p.Kind == ReplayPressKind.Main ? p : p with { Time = p.Time + 0.3 })] };
                break;
            case Forgery.OtherRules:
                record = record with { Rules = InningsReplay.CurrentRules + 1 };
                break;
            case Forgery.NotContest:
                record = record with { Settings = record.Settings with { Contest = false } };
                break;
            case Forgery.OtherPace:
                // Contest stays true here: the altered pace alone is enough for the same refusal
                // as a match that is not a contest.
                record = record with { Settings = record.Settings with { Pace = 1.25f } };
                break;
            case Forgery.NoTicket:
                ticketText = "";
                break;
            case Forgery.ForgedTicket:
                // Replaces one of the ticket's dot-separated parts and keeps the others, so the
                // signature no longer fits what it signs.
                var parts = ticketText.Split('.');
                parts[1] = "12345";
                ticketText = string.Join('.', parts);
                break;
            case Forgery.OtherTicketsSeed:
                // This ticket is genuine and unused, but the record was played on the first
                // ticket's seed.
                ticketText = (await TicketAsync(service)).Ticket;
                break;
        }

        // Tickets are all fetched before this point, so the step is also their age at posting: 5
        // seconds is too young, 25 hours is past the one-day limit, and ten minutes suits every
        // other case.
        clock.Advance(forgery switch
        {
            Forgery.TooSoon => TimeSpan.FromSeconds(5),
            Forgery.TicketADayOld => TimeSpan.FromHours(25),
            _ => PlayingTime,
        });
        var before = await StandingsAsync(service);
        var text = record.ToText();
        // The id is taken from the text after any forging, so edited records pass the hash check
        // and reach the one they are meant to fail. Only WrongResultId hashes a different text,
        // with a space added.
        var id = forgery == Forgery.WrongResultId ? ContestResultId.Of(text + " ") : ContestResultId.Of(text);
        using var reply = forgery == Forgery.TeamNoAlone ? await service.PostTeamAsync(Number(team)) : await PostAsync(service, team, text, id, ticketText);

        var body = await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        // Status and body are checked together so that a failure prints both, and a refusal for
        // the wrong reason shows what it was.
        Assert.True(reply.StatusCode == HttpStatusCode.BadRequest && body.Contains(reason, StringComparison.Ordinal), $"{reply.StatusCode} {body}");
        Assert.Equal(before, await StandingsAsync(service));
        Assert.Contains(service.Log, line => line.Contains(reason, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(ContestAim.Win)]
    [InlineData(ContestAim.Tie)]
    [InlineData(ContestAim.Loss)]
    public async Task A_genuine_result_credits_its_side_once_however_often_it_is_posted(ContestAim aim)
    {
        var clock = new ManualClock();
        await using var service = await TestService.StartAsync(Path.Combine(folder.Path, "standings.db"), clock, acceptUnverified: false);
        var ticket = await TicketAsync(service);
        // For a tie this first innings is only a try; the block below replaces ticket, record and
        // credited side together, as they must belong to one another.
        var (record, credited) = ContestInnings.Play(ticket, side: 6, aim);
        if (aim == ContestAim.Tie)
        {
            // The script levels the scores on most seeds, not all: it plays new tickets until one ties.
            var spare = new Queue<ContestTicketReply>();
            // PlayTie takes its tickets from a synchronous callback, while fetching one is
            // asynchronous, so 30 are fetched beforehand. If none of them ties, Dequeue throws on
            // the empty queue and the test fails.
            for (var i = 0; i < 30; i++)
            {
                spare.Enqueue(await TicketAsync(service));
            }

            (ticket, record, credited) = ContestInnings.PlayTie(spare.Dequeue, side: 6);
        }

        // A win and a tie both credit the side played, 6; only a loss credits the other.
        Assert.Equal(aim == ContestAim.Loss, credited != 6);
        if (aim == ContestAim.Tie)
        {
            // A tie credits the same side as a win, so the result text is what shows that a tie
            // was really played.
            Assert.Equal("Match Tied..!!!", record.Outcome!.Result);
        }

        clock.Advance(PlayingTime);
        var before = await StandingsAsync(service);
        var text = record.ToText();
        for (var post = 0; post < 3; post++)
        {
            // The same result sent again, as a client does whose answer was lost.
            using var reply = await PostAsync(service, credited, text, ContestResultId.Of(text), ticket.Ticket);
            var body = await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
            Assert.True(reply.StatusCode == HttpStatusCode.OK, $"post {post}: {reply.StatusCode} {body}");
            // A repeat gets the same answer as the first post, so the client can take the result
            // as delivered.
            Assert.Equal("1", body);
        }

        var after = await StandingsAsync(service);
        Assert.Equal(before[credited] + LeagueService.PointsPerResult, after[credited]);
        // The sum over all sides shows that no other side gained and that the two repeats added
        // nothing: counting each post would raise it by three times PointsPerResult.
        Assert.Equal(before.Values.Sum() + LeagueService.PointsPerResult, after.Values.Sum());
    }

    [Fact]
    public async Task A_ticket_counts_one_result_and_a_second_innings_on_it_is_refused_as_a_conflict()
    {
        var clock = new ManualClock();
        await using var service = await TestService.StartAsync(Path.Combine(folder.Path, "standings.db"), clock, acceptUnverified: false);
        var ticket = await TicketAsync(service);
        // Two different innings on one seed have different texts and so different ids. The second
        // is therefore not a repeat of the first, which would be answered OK, but a second use of
        // the ticket.
        var (won, winner) = ContestInnings.Play(ticket, side: 2, ContestAim.Win);
        var (lost, other) = ContestInnings.Play(ticket, side: 2, ContestAim.Loss);
        clock.Advance(PlayingTime);
        var before = await StandingsAsync(service);

        using var first = await PostAsync(service, winner, won.ToText(), ContestResultId.Of(won.ToText()), ticket.Ticket);
        using var second = await PostAsync(service, other, lost.ToText(), ContestResultId.Of(lost.ToText()), ticket.Ticket);

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // A spent ticket is answered 409, while forged results get 400.
        Assert.Equal(HttpStatusCode.Conflict, second.StatusCode);
        Assert.Contains("ticket was used", await second.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), StringComparison.Ordinal);
        var after = await StandingsAsync(service);
        Assert.Equal(before.Values.Sum() + LeagueService.PointsPerResult, after.Values.Sum());
        Assert.Equal(before[winner] + LeagueService.PointsPerResult, after[winner]);
    }

    [Fact]
    public async Task On_PostgreSQL_a_result_posted_to_two_instances_counts_once_and_their_tickets_are_good_at_either()
    {
        await using var database = await TestPostgres.CreateAsync();
        var clock = new ManualClock();
        // The instances have their own file paths but one database and one clock, so whatever they
        // agree on comes through PostgreSQL.
        await using var one = await TestService.StartAsync(Path.Combine(folder.Path, "one.db"), clock, postgres: database.ConnectionString, acceptUnverified: false);
        await using var two = await TestService.StartAsync(Path.Combine(folder.Path, "two.db"), clock, postgres: database.ConnectionString, acceptUnverified: false);
        var ticket = await TicketAsync(one);
        var (record, credited) = ContestInnings.Play(ticket, side: 8, ContestAim.Win);
        clock.Advance(PlayingTime);
        var before = await StandingsAsync(one);
        var text = record.ToText();

        // Both posts are under way at once, and the one to the second instance carries a ticket
        // issued by the first. Both must be answered OK although only one of them may add points.
        var replies = await Task.WhenAll(PostAsync(two, credited, text, ContestResultId.Of(text), ticket.Ticket), PostAsync(one, credited, text, ContestResultId.Of(text), ticket.Ticket));

        Assert.All(replies, reply => Assert.Equal(HttpStatusCode.OK, reply.StatusCode));
        // Read from the second instance against a starting figure from the first, which also shows
        // that both serve the same standings.
        Assert.Equal(before[credited] + LeagueService.PointsPerResult, (await StandingsAsync(two))[credited]);
        Assert.Equal(before.Values.Sum() + LeagueService.PointsPerResult, (await StandingsAsync(two)).Values.Sum());
    }

    [Fact]
    public async Task A_ticket_key_file_signs_for_every_instance_given_it_another_key_refuses_its_tickets_and_a_short_one_stops_the_start()
    {
        var clock = new ManualClock();
        var key = Path.Combine(folder.Path, "ticket.key");
        await File.WriteAllBytesAsync(key, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), TestContext.Current.CancellationToken);
        await using var one = await TestService.StartAsync(Path.Combine(folder.Path, "one.db"), clock, acceptUnverified: false, ticketKeyFile: key);
        await using var two = await TestService.StartAsync(Path.Combine(folder.Path, "two.db"), clock, acceptUnverified: false, ticketKeyFile: key);
        // Given no key file, this instance signs with another key, so tickets from the first one
        // fail its signature check.
        await using var other = await TestService.StartAsync(Path.Combine(folder.Path, "other.db"), clock, acceptUnverified: false);
        var ticket = await TicketAsync(one);
        var (record, credited) = ContestInnings.Play(ticket, side: 5, ContestAim.Loss);
        clock.Advance(PlayingTime);
        var text = record.ToText();

        // The same post, ticket included, goes to both instances; only the key differs, so the key
        // explains the two answers.
        using var refused = await PostAsync(other, credited, text, ContestResultId.Of(text), ticket.Ticket);
        using var taken = await PostAsync(two, credited, text, ContestResultId.Of(text), ticket.Ticket);

        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Contains("signature", await refused.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, taken.StatusCode);
        var shortKey = Path.Combine(folder.Path, "short.key");
        // Eight bytes, against the 32 accepted above, are too few for a key: the start fails as
        // bad input rather than going on with a weaker signature.
        await File.WriteAllBytesAsync(shortKey, new byte[8], TestContext.Current.CancellationToken);
        var start = await Assert.ThrowsAsync<ServiceStartException>(() => TestService.StartAsync(Path.Combine(folder.Path, "three.db"), clock, ticketKeyFile: shortKey));
        Assert.Equal(ServiceStartException.BadInput, start.ExitCode);
    }

    [Fact]
    public async Task Tickets_and_results_over_the_pace_of_a_person_are_answered_429_and_credit_nothing()
    {
        var clock = new ManualClock();
        // The burst of 1 holds for tickets and for results, each counted apart: the second ticket
        // is refused below, yet the first result still passes.
        var limits = new ClientLimits { ResultBurst = 1, ResultEvery = TimeSpan.FromHours(1) };
        await using var service = await TestService.StartAsync(Path.Combine(folder.Path, "standings.db"), clock, limits: limits, acceptUnverified: false);
        var ticket = await TicketAsync(service);
        using (var again = await service.Http.PostAsync(LeagueFeeds.ContestTicket, null, TestContext.Current.CancellationToken))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, again.StatusCode);
            Assert.NotNull(again.Headers.RetryAfter);
        }

        var (record, credited) = ContestInnings.Play(ticket, side: 3, ContestAim.Win);
        // Ten minutes is enough for the innings but short of the hour after which another post
        // would be allowed.
        clock.Advance(PlayingTime);
        var text = record.ToText();
        using (var first = await PostAsync(service, credited, text, ContestResultId.Of(text), ticket.Ticket))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }

        var before = await StandingsAsync(service);
        // A bare team number would be answered 400 here for want of a replay; getting 429 shows
        // that the limit is applied first.
        using var over = await service.PostTeamAsync(Number(credited));
        Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);
        Assert.Equal(before, await StandingsAsync(service));
    }

    [Fact]
    public async Task A_full_referee_queue_refuses_more_innings_until_a_referee_is_free()
    {
        // The judge signals entered when it starts on a record and then waits for release, so the
        // test knows when the only thread is busy.
        var entered = new SemaphoreSlim(0);
        var release = new ManualResetEventSlim();
        using var referee = new ContestReferee(threads: 1, queueLength: 1, _ => { }, () => new HeldReferee(entered, release));
        // An empty record will do, since the held judge never looks at it.
        var record = new InningsReplay();

        var judged = referee.TryJudge(record);
        // Without this wait the first record might still fill the queue's single place, and the
        // second would be refused instead of queued.
        Assert.True(await entered.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken));
        var queued = referee.TryJudge(record);
        Assert.NotNull(queued);
        // One record is being judged and one is waiting, so there is no room for a third: null
        // means refused, not judged.
        Assert.Null(referee.TryJudge(record));

        // The event stays set once signalled, so the queued record and the one sent last are not
        // held.
        release.Set();
        await Task.WhenAll(judged!, queued!).WaitAsync(TestContext.Current.CancellationToken);
        Assert.NotNull(referee.TryJudge(record));
    }

    /// <summary>
    /// Fails the calling test at once when no ticket is given, for example when the service answers
    /// 429, instead of letting it go on without one.
    /// </summary>
    internal static async Task<ContestTicketReply> TicketAsync(TestService service)
    {
        using var reply = await service.Http.PostAsync(LeagueFeeds.ContestTicket, null, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return ContestTicketReply.Parse(await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken)) ?? throw new InvalidOperationException("not a ticket");
    }

    /// <summary>
    /// The caller owns the reply and should dispose it.
    /// </summary>
    internal static Task<HttpResponseMessage> PostAsync(TestService service, int team, string replay, string id, string ticket) =>
        service.Http.PostAsync(LeagueFeeds.ContestResult, Form(team, replay, id, ticket), TestContext.Current.CancellationToken);

    internal static FormUrlEncodedContent Form(int team, string replay, string id, string ticket) =>
        new([new(LeagueFeeds.TeamNoField, Number(team)), new(LeagueFeeds.ReplayField, replay), new(LeagueFeeds.ResultIdField, id), new(LeagueFeeds.TicketField, ticket)]);

    private static async Task<Dictionary<int, long>> StandingsAsync(TestService service) => ServiceLoad.PointsIn(await service.GetAsync(LeagueFeeds.ContestStandings));

    /// <summary>
    /// Invariant digits, so the form reads the same whatever the culture of the machine running the
    /// tests.
    /// </summary>
    private static string Number(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Stands in for the real judge and keeps the referee's thread occupied until told to let go.
    /// </summary>
    private sealed class HeldReferee(SemaphoreSlim entered, ManualResetEventSlim release) : IInningsReferee
    {
        public RefereeVerdict Judge(InningsReplay record)
        {
            entered.Release();
            // The time limit frees the thread even if the test fails before it sets release.
            release.Wait(TimeSpan.FromSeconds(30));
            return new RefereeVerdict { Fault = "held" };
        }
    }
}
