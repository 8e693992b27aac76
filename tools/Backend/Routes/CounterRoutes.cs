/*
 * Serves shared counters, the mapping of social ids to profiles and patch lookups from one store,
 * with every query scoped by the application id of the context. Map registers the handlers, and
 * the counter handlers run through one of two wrappers that demand a profile, decode the body into
 * a message and send that same message back with fields added. Reads fill the message directly.
 * Writes first turn the message into a piece of work and then hand it to the store's writer, so a
 * malformed request fails before anything is written.
 */
using Microsoft.AspNetCore.Http;

namespace Tessaro.Backend.Routes;

/// <summary>
/// "counters", "idmapper" and "patcher". Each counter reply is the request message with its reply fields
/// filled. Counters are the application's shared tallies (any player contributes); a contribution that
/// would leave the 64-bit range is refused and changes nothing. A social id maps to one profile, set only
/// by that profile.
/// </summary>
internal static class CounterRoutes
{
    /// <summary>
    /// Caps the rows of one range or score range reply, and is also the limit handed to
    /// Wire.Strings for the social ids of one lookup.
    /// </summary>
    public const int MaxItems = 500;
    /// <summary>
    /// SQL condition for a counter that has not expired. A NULL expiry never runs out, and a row
    /// drops out at the exact millisecond of its expiry because the comparison is strict. A query
    /// that embeds this text must also bind $now.
    /// </summary>
    private const string Live = "(expires_ms IS NULL OR expires_ms > $now)";

    public static void Map(Backend backend)
    {
        backend.MapApi("POST", "counters/contribute", context => CounterWrite(context, (message, appId) =>
        {
            // A missing value counts as 0, so such a call still creates the row or replaces its
            // meta, and it reports the current total.
            long value = Wire.Long(message, "value") ?? 0;
            var (category, item) = Key(message);
            byte[]? meta = Wire.Bin(message, "meta");
            return writer =>
            {
                // The old score is read inside the writer's work, not before it, so that the sum
                // and the upsert below belong to the same write.
                object? stored = writer.QueryOne("SELECT score FROM counters WHERE app_id = $a AND category = $c AND item_id = $i", ("$a", appId), ("$c", category), ("$i", item))?[0];
                // A stored 40 and a contribution of 2 give 42; without a row the contribution
                // itself becomes the total. The sum is made before Execute, so a refused overflow
                // leaves the row as it was.
                long total = stored is long before ? Wire.Add(before, value, "the counter") : value;
                // COALESCE keeps the stored meta when the request carries none, whereas
                // counters/set overwrites it even with NULL.
                writer.Execute(
                    "INSERT INTO counters (app_id, category, item_id, score, meta) VALUES ($a, $c, $i, $v, $m) " +
                    "ON CONFLICT (app_id, category, item_id) DO UPDATE SET score = excluded.score, meta = COALESCE(excluded.meta, meta)",
                    ("$a", appId), ("$c", category), ("$i", item), ("$v", total), ("$m", meta));
                // Setting the reply field from inside the work is sound because CounterWrite
                // awaits the write before it encodes the message.
                message["total"] = total;
            };
        }));

        backend.MapApi("POST", "counters/set", context => CounterWrite(context, (message, appId) =>
        {
            var (category, item) = Key(message);
            // The lifetime defaults to 10 days and is held to 0 to 3650, which also keeps the
            // multiplication below far from overflow. Two days, for example, add 172,800,000 ms; 0
            // days give an expiry equal to now, which the strict comparison in Live already treats
            // as expired.
            long ttl = Math.Clamp(Wire.Long(message, "ttl_days") ?? 10, 0, 3650);
            long value = Wire.Long(message, "value") ?? 0;
            byte[]? meta = Wire.Bin(message, "meta");
            long expires = BackendStore.NowMs() + ttl * 86_400_000L;
            // Replaces score, meta and expiry together, whatever the row held before, so setting a
            // counter again also restarts its lifetime.
            return writer => writer.Execute(
                "INSERT INTO counters (app_id, category, item_id, score, meta, expires_ms) VALUES ($a, $c, $i, $v, $m, $e) " +
                "ON CONFLICT (app_id, category, item_id) DO UPDATE SET score = excluded.score, meta = excluded.meta, expires_ms = excluded.expires_ms",
                ("$a", appId), ("$c", category), ("$i", item), ("$v", value), ("$m", meta), ("$e", expires));
        }));

        backend.MapApi("POST", "counters/item", context => Counter(context, message =>
        {
            var (category, item) = Key(message);
            object?[]? row = context.Store.QueryOne($"SELECT score, meta FROM counters WHERE app_id = $a AND category = $c AND item_id = $i AND {Live}",
                ("$a", context.AppId), ("$c", category), ("$i", item), ("$now", BackendStore.NowMs()));
            // An absent or expired counter is not an error: score, meta and rank all come back as
            // null.
            message["score"] = row?[0];
            message["meta"] = row?[1];
            // The rank is one more than the number of live counters in the category with a
            // strictly higher score, so ties share a rank: with scores 90, 70 and 70, both 70s are
            // ranked 2. It costs a second query and is computed only when get_rank is set.
            message["rank"] = row is not null && Wire.Bool(message, "get_rank")
                ? (long)context.Store.QueryOne($"SELECT COUNT(*) FROM counters WHERE app_id = $a AND category = $c AND score > $s AND {Live}",
                    ("$a", context.AppId), ("$c", category), ("$s", row[0]), ("$now", BackendStore.NowMs()))![0]! + 1
                : null;
        }));

        backend.MapApi("POST", "counters/range", context => Counter(context, message =>
        {
            string category = Wire.RequiredStr(message, "category", 256);
            // An absent count means 50 and a count of 0 gives an empty page; a negative offset is
            // treated as 0.
            long count = Math.Clamp(Wire.Long(message, "count") ?? 50, 0, MaxItems);
            long offset = Math.Max(0, Wire.Long(message, "offset") ?? 0);
            // item_id breaks ties between equal scores. Without it, equal rows could change places
            // between two calls and be repeated or missed across pages.
            message["entries"] = Entries(context.Store.Query($"SELECT item_id, score, meta FROM counters WHERE app_id = $a AND category = $c AND {Live} ORDER BY score DESC, item_id LIMIT $n OFFSET $o",
                ("$a", context.AppId), ("$c", category), ("$now", BackendStore.NowMs()), ("$n", count), ("$o", offset)));
        }));

        backend.MapApi("POST", "counters/range/score", context => Counter(context, message =>
        {
            string category = Wire.RequiredStr(message, "category", 256);
            // Both bounds are inclusive, and a missing bound is bound as NULL, which switches its
            // condition off. There is no offset here, so a caller sees at most the MaxItems
            // highest scores of the range.
            message["entries"] = Entries(context.Store.Query(
                $"SELECT item_id, score, meta FROM counters WHERE app_id = $a AND category = $c AND {Live} AND ($min IS NULL OR score >= $min) AND ($max IS NULL OR score <= $max) ORDER BY score DESC, item_id LIMIT {MaxItems}",
                ("$a", context.AppId), ("$c", category), ("$now", BackendStore.NowMs()), ("$min", Wire.Long(message, "min")), ("$max", Wire.Long(message, "max"))));
        }));

        backend.MapApi("POST", "counters/count", context => Counter(context, message =>
        {
            string category = Wire.RequiredStr(message, "category", 256);
            // The count arrives boxed as a long, so it must be unboxed as one before it can be
            // narrowed to int. COUNT(*) yields a row even when nothing matches, which is why the
            // result is dereferenced without a check.
            message["count"] = (int)(long)context.Store.QueryOne(
                $"SELECT COUNT(*) FROM counters WHERE app_id = $a AND category = $c AND {Live} AND ($min IS NULL OR score >= $min) AND ($max IS NULL OR score <= $max)",
                ("$a", context.AppId), ("$c", category), ("$now", BackendStore.NowMs()), ("$min", Wire.Long(message, "min")), ("$max", Wire.Long(message, "max")))![0]!;
        }));

        backend.MapApi("POST", "idmapper/socialmap-set", async context =>
        {
            string profile = context.RequireProfile();
            Dictionary<string, object?> request = Wire.Map(context.Body);
            if (Wire.RequiredStr(request, "game_id", 128) != profile)
            {
                throw new RefusedException(403, "a player maps social ids only to its own profile");
            }

            string social = Wire.RequiredStr(request, "social_id", 256);
            string appId = context.AppId;
            int count = await context.Store.WriteAsync(writer =>
            {
                // A social id mapped to another profile stays with it: moving it would hand that account over.
                object? mapped = writer.QueryOne("SELECT game_id FROM id_mappings WHERE app_id = $a AND social_id = $s", ("$a", appId), ("$s", social))?[0];
                if (mapped is string other && other != profile)
                {
                    throw new RefusedException(403, "the social id is mapped to another profile");
                }

                // The count is 1 for a new mapping (1 row inserted, plus 0) and also 1 when the
                // same profile repeats it (0 rows inserted, plus 1), so a client can safely resend
                // the call.
                return writer.Execute("INSERT INTO id_mappings (app_id, social_id, game_id) VALUES ($a, $s, $g) ON CONFLICT (app_id, social_id) DO NOTHING",
                    ("$a", appId), ("$s", social), ("$g", profile)) + (mapped is null ? 0 : 1);
            }).ConfigureAwait(false);
            return Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?> { ["count"] = count }));
        });

        backend.MapApi("POST", "idmapper/socialmap-get", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> request = Wire.Map(context.Body);
            var map = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (string social in Wire.Strings(request, "social_ids", MaxItems))
            {
                // Ids without a mapping are left out of the map instead of being listed with null.
                if (context.Store.QueryOne("SELECT game_id FROM id_mappings WHERE app_id = $a AND social_id = $s", ("$a", context.AppId), ("$s", social)) is { } row)
                {
                    map[social] = row[0];
                }
            }

            return Task.FromResult(Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?> { ["map"] = map })));
        });

        backend.MapApi("POST", "patcher/client", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> request = Wire.Map(context.Body);
            // An unknown version gives a null patch in a normal reply, not an error.
            object? patch = context.Store.QueryOne("SELECT patch FROM patches WHERE app_id = $a AND version = $v",
                ("$a", context.AppId), ("$v", Wire.RequiredStr(request, "version", 64)))?[0];
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?> { ["patch"] = patch })));
        });
    }

    /// <summary>
    /// Wrapper for counter reads. The fill action writes its results into the decoded request, so
    /// the request's own fields are echoed in the reply.
    /// </summary>
    private static Task<IResult> Counter(BackendContext context, Action<Dictionary<string, object?>> fill)
    {
        context.RequireProfile();
        Dictionary<string, object?> message = Wire.Map(context.Body);
        fill(message);
        return Task.FromResult(Wire.MessagePack(Wire.Envelope(message)));
    }

    /// <summary>A counter write: the request is read first, then its work runs on the writer and the request message is the reply.</summary>
    private static async Task<IResult> CounterWrite(BackendContext context, Func<Dictionary<string, object?>, string, Action<StoreWriter>> prepare)
    {
        context.RequireProfile();
        Dictionary<string, object?> message = Wire.Map(context.Body);
        // prepare validates and copies what it needs out of the message; only the returned work
        // touches the store. If that work throws, the await below rethrows and no reply is built.
        Action<StoreWriter> work = prepare(message, context.AppId);
        await context.Store.WriteAsync(work).ConfigureAwait(false);
        return Wire.MessagePack(Wire.Envelope(message));
    }

    /// <summary>
    /// Reads the two fields that, with the application id, identify a counter row; both are
    /// required.
    /// </summary>
    private static (string Category, string Item) Key(Dictionary<string, object?> message) =>
        (Wire.RequiredStr(message, "category", 256), Wire.RequiredStr(message, "item_id", 256));

    /// <summary>
    /// Reads columns by position, so a query passed here must select item_id, score and meta in
    /// that order.
    /// </summary>
    private static List<object?> Entries(List<object?[]> rows) =>
        rows.Select(r => (object?)new Dictionary<string, object?> { ["item_id"] = r[0], ["score"] = r[1], ["meta"] = r[2] }).ToList();
}
