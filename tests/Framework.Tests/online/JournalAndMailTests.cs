/*
 * Checks journals, player mail, live events, push messages and the in-memory TempCache. The
 * service tests log in through an OnlineScope, run coroutines to their end with RunOn, and compare
 * the decoded results with the requests that the test back end recorded. A login replaces the
 * scope's current session, so the order of logins decides who sends and who receives. The polling
 * tests count frames of a fixed length to reach exact game times, and the cache test steps a bare
 * HeadlessHost because it needs no services.
 */
using System.Text;
using Framework.Online;
using Framework.Online.Events;
using Framework.Online.Journal;
using Framework.Online.Messaging;
using Framework.Online.MessagePack;
using Framework.Online.Leaderboard;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.online;

public class JournalAndMailTests
{
    private static readonly MessagePackHelper Codec = new();

    [Fact]
    public void A_journal_is_written_and_queried_by_timespan()
    {
        using var scope = new OnlineScope(services: true);
        var (pid, _) = scope.Login();
        var t0 = new DateTime(2024, 5, 1, 10, 0, 0, DateTimeKind.Utc);
        // The entries fall at 10:05, 10:25 and 10:45, and each payload is its index. The window
        // 10:00 to 10:30 therefore returns 0 and 1, and the next one, 10:30 to 11:00, returns 2.
        var entries = Enumerable.Range(0, 3).Select(i => new JournalEntry { JournalId = "battle", Kind = "Hit", Time = t0.AddMinutes(20 * i + 5), Payload = [(byte)i] }).ToList();

        var all = new OperationResult<DummyResult>();
        scope.RunOn(scope.Journals, scope.Journals.AddEntries(entries, all));
        var log = new OperationResult<JournalEntry>();
        scope.RunOn(scope.Journals, scope.Journals.PushCaptainLog("x", log));

        var query = new JournalQuery { JournalId = "battle", StartTime = t0, EndTime = t0.AddMinutes(30), Ascending = true };
        var first = new OperationResult<JournalSegment>();
        scope.RunOn(scope.Journals, scope.Journals.QueryJournal(query, first));
        var next = new OperationResult<JournalSegment>();
        scope.RunOn(scope.Journals, scope.Journals.QueryJournal(query.MakeQueryForNextTimespan(TimeSpan.FromMinutes(30)), next));
        var count = new OperationResult<JournalCount>();
        scope.RunOn(scope.Journals, scope.Journals.CountJournal(new JournalQuery { JournalId = "battle" }, count));

        // The batch call reports code 0 and not an HTTP status, while the entries themselves go
        // out as three separate requests.
        Assert.Equal(0, all.Code);
        Assert.Equal(3, scope.Backend.Requests.To("/api/journal/add").Count(r => r.Body.Length > 0 && ((Dictionary<string, object?>)Codec.Deserialize<object>(r.Body)!)["journalId"] is "battle"));
        Assert.Equal(new byte[] { 0, 1 }, first.Data!.Entries!.Select(e => e.Payload![0]));
        Assert.Equal(new byte[] { 2 }, next.Data!.Entries!.Select(e => e.Payload![0]));
        Assert.Equal(3, count.Data!.Count);
        // The captain log was pushed after the batch, so it is the last add request. It is sent
        // with null entryId and time; the id in the result comes from the reply.
        var sent = (Dictionary<string, object?>)Codec.Deserialize<object>(scope.Backend.Requests.To("/api/journal/add")[^1].Body)!;
        Assert.Equal("CaptainLog:" + pid, sent["journalId"]);
        Assert.Equal("Text", sent["kind"]);
        Assert.Null(sent["entryId"]);
        Assert.Null(sent["time"]);
        Assert.Equal("{\"text\":\"x\"}", Encoding.UTF8.GetString((byte[])sent["payload"]!));
        Assert.False(string.IsNullOrEmpty(log.Data!.EntryId));
    }

    [Theory]
    [InlineData(true, 10, 11, 11, 12)]
    [InlineData(false, 10, 11, 9, 10)]
    public void The_next_timespan_follows_the_query_in_its_own_direction(bool ascending, int start, int end, int nextStart, int nextEnd)
    {
        var day = new DateTime(2024, 5, 1, 0, 0, 0, DateTimeKind.Utc);
        var query = new JournalQuery { JournalId = "j", Kind = "k", Ascending = ascending, StartTime = day.AddHours(start), EndTime = day.AddHours(end) };
        JournalQuery next = query.MakeQueryForNextTimespan(TimeSpan.FromHours(1));
        Assert.Equal(day.AddHours(nextStart), next.StartTime);
        Assert.Equal(day.AddHours(nextEnd), next.EndTime);
        Assert.Equal("k", next.Kind);
    }

    [Fact]
    public void Mail_sent_by_one_identity_is_popped_by_the_other_and_a_broken_handler_loses_only_its_mail()
    {
        using var scope = new OnlineScope(services: true);
        var (receiver, receiverToken) = scope.Login();
        // The second login takes over the session, so the mails below are sent by this identity to
        // the first one.
        var (_, _) = scope.Login();
        foreach (byte n in new byte[] { 1, 2, 3 })
        {
            scope.RunOn(scope.Mail, scope.Mail.SendPlayerMail(receiver, "gift", [n], null));
        }

        // An empty second argument is refused before sending, so the count of add requests stays
        // at 3.
        scope.RunOn(scope.Mail, scope.Mail.SendPlayerMail(receiver, "", [9], null));
        Assert.Equal(3, scope.Backend.Requests.To("/api/mail/add").Count);

        // Switches back to the receiver by restoring its id and token together; popping reads the
        // mailbox of the current session.
        scope.Core.ProfileId = receiver;
        scope.Core.AuthToken = receiverToken;
        var received = new List<byte>();
        scope.Mail.OnMailReceived += m =>
        {
            if (m.Payload![0] == 2)
            {
                // Throws for the second of three mails, to show that the third is still delivered.
                throw new InvalidOperationException("handler failed");
            }

            received.Add(m.Payload[0]);
        };
        scope.Mail.PopUnread();
        scope.Until(() => received.Count == 2);

        Assert.Equal(new byte[] { 1, 3 }, received);
        // The exception may be logged by the host or by the scope's sink, so both lists are
        // searched; it must appear once in total.
        Assert.Single(scope.Host.Logs.Exceptions.Concat(scope.Sink.Exceptions), e => e.Message == "handler failed");
        var again = new OperationResult<MailPack>();
        scope.RunOn(scope.Mail, scope.Mail.DoPopUnread(again));
        // The mailbox is empty afterwards, so mail 2 is not delivered again although its handler
        // failed.
        Assert.Empty(again.Data!.Mails!);
    }

    [Fact]
    public void The_mailbox_is_polled_at_5_35_65_95_seconds_of_game_time()
    {
        using var scope = new OnlineScope(services: true, frameTime: 0.25f);
        // Taken before the login, so the expected 5, 35, 65 and 95 seconds count from here and not
        // from the engine's start.
        double started = EngineTime.TimeAsDouble;
        scope.Login();
        // The recorder notes each request when it is sent; its clock here is the game clock.
        OnlineActivityRecorder.Enabled = true;
        OnlineActivityRecorder.UtcNow = () => DateTime.UnixEpoch.AddSeconds(EngineTime.TimeAsDouble);

        // 400 frames of 0.25 seconds cover 100 seconds, enough for the poll at 95 but not for the
        // one at 125.
        scope.Host.StepFrames(4 * 100);

        double[] polls = OnlineActivityRecorder.Activities.Where(a => a.URL!.EndsWith("/api/mail/pop", StringComparison.Ordinal))
            .Select(a => (a.StartRequest - DateTime.UnixEpoch).TotalSeconds - started).ToArray();
        Assert.Equal(4, polls.Length);
        // A poll can start only on a frame, so it may be late by one frame of 0.25 seconds, plus a
        // little for rounding.
        Assert.All(polls.Zip(new[] { 5.0, 35.0, 65.0, 95.0 }), p => Assert.InRange(p.First, p.Second - 0.01, p.Second + 0.26));
    }

    [Fact]
    public void Without_a_token_no_poll_is_sent()
    {
        using var scope = new OnlineScope(services: true, frameTime: 0.5f);
        scope.Core.AuthToken = string.Empty;
        // 200 frames of half a second cover the same 100 seconds in which a session with a token
        // polls four times.
        scope.Host.StepFrames(2 * 100);
        Assert.Empty(scope.Backend.Requests.To("/api/mail/pop"));
    }

    [Fact]
    public void Live_events_and_pushes_reach_the_back_end_in_their_forms()
    {
        using var scope = new OnlineScope(services: true);
        var (pid, _) = scope.Login();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The event started a second ago and ends in a minute, so it is active when the query
        // runs.
        scope.Backend.Store.Execute("INSERT INTO live_events (app_id, name, category, start_ms, end_ms, metadata) VALUES ($a, 'spring', 'season', $s, $e, NULL)",
            ("$a", OnlineScope.AppId), ("$s", now - 1000), ("$e", now + 60_000));
        var events = new OperationResult<EventsPack>();

        scope.RunOn(scope.LiveEvents, scope.LiveEvents.GetEvents(events));
        scope.Push.PushMessage(pid, "t", "hello \"you\"");
        scope.Until(() => scope.Backend.Requests.To("/test-pushnot").Count == 1);
        scope.Host.StepFrames(3);

        Assert.Equal("spring", Assert.Single(events.Data!.Events!).Name);
        Assert.NotNull(events.Data.CurrentTime);
        Assert.Equal("GET", scope.Backend.Requests.To("/api/events/active")[0].Method);
        string push = Encoding.UTF8.GetString(scope.Backend.Requests.To("/test-pushnot")[0].Body);
        // The whole body is compared as text, so field order and the escaping of the inner quotes
        // are checked too.
        Assert.Equal("{\"appId\":\"" + OnlineScope.AppId + "\",\"tag\":\"t\",\"contents\":{\"en\":\"hello \\\"you\\\"\"},\"profileId\":\"" + pid + "\"}", push);
        Assert.Equal("application/json", scope.Backend.Requests.To("/test-pushnot")[0].Header("Content-Type"));
        Assert.Equal("ScoreUpdate", new Message<ScoreUpdate>(new ScoreUpdate()).Kind);
    }

    [Fact]
    public void Cache_entries_live_until_the_clock_passes_their_whole_second_and_only_a_fetch_sweeps_them()
    {
        using var host = new Tessaro.Testing.HeadlessHost();
        host.StepFrames(1, 100.7f);
        // Get finds a cache by its name, so a unique name keeps entries from elsewhere out of this
        // test.
        string name = "cache-" + Guid.NewGuid();
        var cache = global::Framework.TempCache<string, string>.Get(name, 10);
        cache.Put("a", "1");
        // The entry was put at 100.7 with a lifetime of 10. The fraction is dropped, so it expires
        // at 110 and not 110.7: it is alive at 110.0 and out of date at 110.01.
        host.StepFrames(1, 9.3f);
        Assert.True(global::Framework.TempCache<string, string>.Get(name, 99).TryGet("a", out _));
        host.StepFrames(1, 0.01f);
        // The held reference still returns the expired entry, because TryGet does not check the
        // age. Fetching the cache through Get is what removes it.
        Assert.True(cache.TryGet("a", out string? stale));
        Assert.Equal("1", stale);
        Assert.False(global::Framework.TempCache<string, string>.Get(name, 10).TryGet("a", out _));

        cache.Put("x", "X");
        cache.Put("y", "Y");
        var values = new List<string>();
        var missing = new List<string>();
        // With a list for missing keys, values come back in the order asked, Y then X, and z is
        // reported. The overload without that list, used below, returns X before Y although y was
        // asked first.
        cache.GetAll(["y", "z", "x"], values, missing);
        Assert.Equal(new[] { "Y", "X" }, values);
        Assert.Equal(new[] { "z" }, missing);
        var ordered = new List<string>();
        cache.GetAll(["y", "x"], ordered);
        Assert.Equal(new[] { "X", "Y" }, ordered);
    }
}
