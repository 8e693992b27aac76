/*
 * Stores and serves journals, mailboxes, live events and push messages, and checks text for banned
 * words. API handlers exchange MessagePack envelopes, while the push and word functions use JSON.
 * Journal reads share a common row layout: the queries select the same five columns in the same
 * order, and small helpers turn those rows into entries and segments. Writes validate and capture
 * their values first and then go through the store's writer, under the profile of the caller.
 */
using Microsoft.AspNetCore.Http;

namespace Tessaro.Backend.Routes;

/// <summary>
/// "journal", "mail", "events" and the function "pushnot". A journal id that ends in ":{profile id}" is
/// written only by that profile; a mailbox is popped only by its owner (a pop returns the unread mail and
/// removes it). Mail and push payloads are stored and returned as data, never interpreted.
/// </summary>
internal static class JournalRoutes
{
    /// <summary>
    /// Caps the entries of one journal reply and the mails of one pop.
    /// </summary>
    public const int MaxEntries = 500;
    /// <summary>
    /// Largest payload accepted for a journal entry or a mail: 65,536 bytes, with exactly that size
    /// still allowed.
    /// </summary>
    public const int MaxPayloadBytes = 64 * 1024;

    public static void Map(Backend backend)
    {
        MapProfanity(backend);
        backend.MapApi("POST", "journal/add", async context =>
        {
            string profile = context.RequireProfile();
            Dictionary<string, object?> entry = Wire.Map(context.Body);
            string journal = Wire.RequiredStr(entry, "journalId", 256);
            // The part after the last colon may name an owner: "wall:p1" gives "p1", while "news"
            // and "news:" give an empty owner.
            int colon = journal.LastIndexOf(':');
            string owner = colon >= 0 ? journal[(colon + 1)..] : string.Empty;
            // The suffix restricts writing only when it is a registered profile other than the
            // caller. In "club:7" the 7 is just part of the name as long as no such profile
            // exists. The lookup comes last, so it is skipped for the caller's own journal.
            if (owner.Length > 0 && owner != profile &&
                context.Store.QueryOne("SELECT 1 FROM identities WHERE profile_id = $p", ("$p", owner)) is not null)
            {
                throw new RefusedException(403, "another player's journal");
            }

            byte[]? payload = Wire.Bin(entry, "payload");
            // A journal payload is optional: comparing a null length is false, so an absent
            // payload passes.
            if (payload?.Length > MaxPayloadBytes)
            {
                throw Wire.Bad("payload too large");
            }

            string id = Guid.NewGuid().ToString("N");
            // A client may supply its own time, and the server clock is only the fallback; queries
            // sort and filter by this stored value.
            long time = Wire.Long(entry, "time") ?? BackendStore.NowMs();
            string? kind = Wire.Str(entry, "kind", 128);
            string appId = context.AppId;
            await context.Store.WriteAsync(writer => writer.Execute(
                "INSERT INTO journal_entries (entry_id, app_id, journal_id, kind, time_ms, payload, author) VALUES ($i, $a, $j, $k, $t, $p, $u)",
                ("$i", id), ("$a", appId), ("$j", journal), ("$k", kind), ("$t", time), ("$p", payload), ("$u", profile))).ConfigureAwait(false);
            // The reply is the request with the generated id and the effective time added, so the
            // client learns both without a second query.
            entry["entryId"] = id;
            entry["time"] = time;
            return Wire.MessagePack(Wire.Envelope(entry));
        });

        backend.MapApi("POST", "journal/query", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> query = Wire.Map(context.Body);
            var (sql, parameters) = Window(context, query);
            // One row more than MaxEntries is fetched so that Segment can tell a full result from
            // a cut one.
            var rows = context.Store.Query("SELECT entry_id, journal_id, kind, time_ms, payload FROM journal_entries WHERE " + sql +
                (Wire.Bool(query, "ascending") ? " ORDER BY time_ms ASC" : " ORDER BY time_ms DESC") + " LIMIT " + (MaxEntries + 1), parameters);
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(Segment(rows, Wire.Long(query, "start"), Wire.Long(query, "end")))));
        });

        backend.MapApi("POST", "journal/count", context =>
        {
            context.RequireProfile();
            var (sql, parameters) = Window(context, Wire.Map(context.Body));
            // Uses the same conditions as journal/query, but without the row limit, so the count
            // can exceed what one query returns.
            object? count = context.Store.QueryOne("SELECT COUNT(*) FROM journal_entries WHERE " + sql, parameters)![0];
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?> { ["count"] = count })));
        });

        backend.MapApi("POST", "journal/querybatch", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> query = Wire.Map(context.Body);
            List<string> journals = Wire.Strings(query, "journalIds", 100);
            // The limit applies to each journal's query and, through the Take below, to the
            // combined result.
            long limit = Math.Clamp(Wire.Long(query, "limit") ?? 50, 0, MaxEntries);
            long reference = Wire.Long(query, "refTime") ?? BackendStore.NowMs();
            bool older = Wire.Bool(query, "getOlder");
            string? kind = Wire.Str(query, "kind", 128);
            var rows = new List<object?[]>();
            foreach (string journal in journals)
            {
                rows.AddRange(context.Store.Query(
                    "SELECT entry_id, journal_id, kind, time_ms, payload FROM journal_entries WHERE app_id = $a AND journal_id = $j AND ($k IS NULL OR kind = $k) AND " +
                    (older ? "time_ms < $r ORDER BY time_ms DESC" : "time_ms > $r ORDER BY time_ms ASC") + " LIMIT $l",
                    ("$a", context.AppId), ("$j", journal), ("$k", kind), ("$r", reference), ("$l", limit)));
            }

            return Task.FromResult(Wire.MessagePack(Wire.Envelope(Segment(rows.Take((int)limit).ToList(), null, null))));
        });

        backend.MapApi("POST", "journal/entries", context =>
        {
            context.RequireProfile();
            var rows = new List<object?[]>();
            foreach (string id in Wire.Strings(Wire.Map(context.Body), "names", MaxEntries))
            {
                // Ids that are unknown in this application are skipped, so the reply can hold
                // fewer entries than were asked for.
                if (context.Store.QueryOne("SELECT entry_id, journal_id, kind, time_ms, payload FROM journal_entries WHERE app_id = $a AND entry_id = $i", ("$a", context.AppId), ("$i", id)) is { } row)
                {
                    rows.Add(row);
                }
            }

            return Task.FromResult(Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?> { ["entries"] = rows.Select(Entry).ToList() })));
        });

        backend.MapApi("POST", "mail/add", async context =>
        {
            string profile = context.RequireProfile();
            Dictionary<string, object?> mail = Wire.Map(context.Body);
            // Unlike in a journal entry, the payload is required here.
            byte[] payload = Wire.Bin(mail, "payload") ?? throw Wire.Bad("'payload' is missing");
            if (payload.Length > MaxPayloadBytes)
            {
                throw Wire.Bad("payload too large");
            }

            string mailbox = Wire.RequiredStr(mail, "mailboxId", 128);
            string kind = Wire.RequiredStr(mail, "kind", 128);
            string appId = context.AppId;
            // Mail is stamped with the server's clock; the sender cannot choose the time, which
            // also decides the delivery order.
            long now = BackendStore.NowMs();
            await context.Store.WriteAsync(writer => writer.Execute(
                "INSERT INTO mail (entry_id, app_id, mailbox_id, kind, time_ms, payload, sender) VALUES ($i, $a, $m, $k, $t, $p, $s)",
                ("$i", Guid.NewGuid().ToString("N")), ("$a", appId), ("$m", mailbox), ("$k", kind), ("$t", now), ("$p", payload), ("$s", profile))).ConfigureAwait(false);
            return Wire.MessagePack(Wire.Envelope(null));
        });

        backend.MapApi("GET", "mail/pop", async context =>
        {
            string profile = context.RequireProfile();
            string appId = context.AppId;
            // Read and removed in one transaction: a mail is delivered once.
            List<object?> mails = await context.Store.WriteAsync(writer =>
            {
                // A mailbox id is the profile id of its owner, so filtering by the caller's
                // profile opens only its own box. The oldest mail comes first, and anything beyond
                // MaxEntries waits for the next pop.
                var popped = writer.Query(
                        "SELECT entry_id, mailbox_id, kind, time_ms, payload FROM mail WHERE app_id = $a AND mailbox_id = $m ORDER BY time_ms, entry_id LIMIT " + MaxEntries,
                        ("$a", appId), ("$m", profile))
                    .Select(r => (object?)new Dictionary<string, object?>
                    {
                        ["entryId"] = r[0], ["mailboxId"] = r[1], ["kind"] = r[2], ["time"] = r[3], ["payload"] = r[4],
                    }).ToList();
                // Deletes exactly the mails that were read, by id. Clearing the whole mailbox
                // would lose the ones that the limit left behind.
                foreach (Dictionary<string, object?> mail in popped.Cast<Dictionary<string, object?>>())
                {
                    writer.Execute("DELETE FROM mail WHERE entry_id = $i", ("$i", mail["entryId"]));
                }

                return popped;
            }).ConfigureAwait(false);
            return Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?> { ["name"] = profile, ["entries"] = mails }));
        });

        backend.MapApi("GET", "events/active", context =>
        {
            context.RequireProfile();
            long now = BackendStore.NowMs();
            // A NULL start or end leaves that side open. The start is inclusive and the end
            // exclusive: an event from 100 to 200 is active at 100 and no longer at 200. The reply
            // carries the same clock value that was used for the filter.
            var events = context.Store.Query("SELECT name, category, start_ms, end_ms, metadata FROM live_events WHERE app_id = $a AND (start_ms IS NULL OR start_ms <= $n) AND (end_ms IS NULL OR end_ms > $n) ORDER BY name",
                    ("$a", context.AppId), ("$n", now))
                .Select(r => (object?)new Dictionary<string, object?> { ["name"] = r[0], ["appId"] = context.AppId, ["category"] = r[1], ["startTime"] = r[2], ["endTime"] = r[3], ["metadata"] = r[4] }).ToList();
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?> { ["events"] = events, ["currentTime"] = now })));
        });

        backend.MapFunction("pushnot", "POST", async context =>
        {
            string profile = context.RequireProfile();
            Dictionary<string, object?> post = Wire.JsonMap(context.Body);
            Dictionary<string, object?> contents = Wire.SubMap(post, "contents") ?? throw Wire.Bad("'contents' is missing");
            (string, object?)[] values =
            [
                ("$a", Wire.Str(post, "appId")), ("$s", profile), ("$p", Wire.RequiredStr(post, "profileId", 128)), ("$t", Wire.Str(post, "tag", 128)),
                ("$c", Wire.Str(contents, "en", 4096)), ("$r", BackendStore.NowMs()),
            ];
            await context.Store.WriteAsync(writer => writer.Execute("INSERT INTO pushes (app_id, sender, profile_id, tag, contents, received_ms) VALUES ($a, $s, $p, $t, $c, $r)", values))
                .ConfigureAwait(false);
            return Wire.Json("{}");
        });
    }

    /// <summary>The function "tsr-blacklisted-words": the text's words checked against the banned words table (case-insensitive).</summary>
    internal static void MapProfanity(Backend backend) => backend.MapFunction("tsr-blacklisted-words", "POST", context =>
    {
        string text = Wire.Str(Wire.JsonMap(context.Body), "text", 4096) ?? string.Empty;
        // The table is read on each call, so a changed word list takes effect at once. The set's
        // comparer makes the match ignore case.
        var banned = new HashSet<string>(context.Store.Query("SELECT word FROM banned_words").Select(r => (string)r[0]!), StringComparer.OrdinalIgnoreCase);
        var found = new List<object?>();
        // Only whole runs of word characters are compared, so a banned word inside a longer one is
        // not reported. With "darn" banned, "so Darn it" reports the value "Darn", spelled as in
        // the text, at index 3.
        foreach (System.Text.RegularExpressions.Match word in System.Text.RegularExpressions.Regex.Matches(text, @"\w+"))
        {
            if (banned.Contains(word.Value))
            {
                found.Add(new Dictionary<string, object?> { ["value"] = word.Value, ["index"] = (long)word.Index });
            }
        }

        return Task.FromResult(Wire.JsonOf(new Dictionary<string, object?>
        {
            ["text"] = text,
            ["readableText"] = text,
            ["blacklisted"] = found.Count > 0,
            ["wordsFound"] = found,
            ["expressionsFound"] = new List<object?>(),
        }));
    });

    /// <summary>
    /// Builds the condition shared by journal/query and journal/count, together with the parameters
    /// it needs. The start is inclusive and the end exclusive, so the windows 0 to 100 and 100 to
    /// 200 have no entry in common; a missing kind, start or end is bound as NULL and switches its
    /// condition off.
    /// </summary>
    private static (string Sql, (string, object?)[] Parameters) Window(BackendContext context, Dictionary<string, object?> query) =>
        ("app_id = $a AND journal_id = $j AND ($k IS NULL OR kind = $k) AND ($s IS NULL OR time_ms >= $s) AND ($e IS NULL OR time_ms < $e)",
            [("$a", context.AppId), ("$j", Wire.RequiredStr(query, "journalId", 256)), ("$k", Wire.Str(query, "kind", 128)), ("$s", Wire.Long(query, "start")), ("$e", Wire.Long(query, "end"))]);

    /// <summary>
    /// Reads by position: a query must select entry_id, journal_id, kind, time_ms and payload in
    /// this order.
    /// </summary>
    private static object? Entry(object?[] row) => new Dictionary<string, object?>
    {
        ["entryId"] = row[0], ["journalId"] = row[1], ["kind"] = row[2], ["time"] = row[3], ["payload"] = row[4],
    };

    /// <summary>
    /// Cuts the rows to MaxEntries and reports whether that dropped any: 500 rows are complete,
    /// while 501 rows give 500 entries and complete = false. The start and end are only echoed, not
    /// applied.
    /// </summary>
    private static Dictionary<string, object?> Segment(List<object?[]> rows, long? start, long? end) => new()
    {
        ["entries"] = rows.Take(MaxEntries).Select(Entry).ToList(),
        ["startTime"] = start,
        ["endTime"] = end,
        ["complete"] = rows.Count <= MaxEntries,
    };
}
