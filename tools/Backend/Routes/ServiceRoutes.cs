/*
 * Registers a clock, a key ring read, a key ring write and an event sink on the backend. The
 * handlers that take a body parse it through Wire first and touch the store only afterwards, so a
 * malformed field is refused before any row is written. The two key ring routes share two tables:
 * keyring_owners records which profile holds a (network, owner) pair, and keyring keeps the
 * values. Only the write claims a pair, while the read merely compares the caller with the
 * recorded holder.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Tessaro.Backend.Routes;

/// <summary>
/// Server time, the key ring and the analytics sink ("events"). Key ring entries are filed under a network
/// user; the first player to write entries for that user holds them, and only that player reads or
/// writes them (a read also carries the network's proof).
/// </summary>
internal static class ServiceRoutes
{
    /// <summary>
    /// The limit is inclusive: a push of 1000 events passes, and one of 1001 is refused whole with
    /// 400.
    /// </summary>
    public const int MaxEventsPerPush = 1000;

    public static void Map(Backend backend)
    {
        backend.MapApi("GET", "time", _ =>
        {
            // Both fields come from one clock reading, so they name the same instant. It has to be
            // UTC, because the quoted 'Z' in the format is literal text and converts nothing.
            DateTimeOffset now = DateTimeOffset.UtcNow;
            return Task.FromResult(Wire.JsonOf(new Dictionary<string, object?>
            {
                ["serverTimeMillis"] = now.ToUnixTimeMilliseconds(),
                ["serverTime"] = now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            }));
        });

        backend.MapApi("POST", "keyring/query", context =>
        {
            string profile = context.RequireProfile();
            Dictionary<string, object?> operation = Wire.Map(context.Body);
            Dictionary<string, object?> entry = Wire.SubMap(operation, "entry") ?? throw Wire.Bad("'entry' is missing");
            string network = Wire.RequiredStr(entry, "network");
            string owner = Wire.RequiredStr(entry, "owner");
            string key = Wire.RequiredStr(entry, "key");
            Dictionary<string, object?>? auth = Wire.SubMap(operation, "auth");
            // The mode must equal the entry's network exactly, letter case included. A token of
            // the wrong type or above 4096 characters gets 400 from Wire instead of this 403.
            if (auth is null || Wire.Str(auth, "mode") != network || string.IsNullOrEmpty(Wire.Str(auth, "token", 4096)))
            {
                throw new RefusedException(403, "a keyring read needs the proof of the entry's network");
            }

            var keys = new List<object?>();
            object?[]? row = context.Store.Read(connection =>
            {
                string? holder = BackendStore.QueryOne(connection, "SELECT profile_id FROM keyring_owners WHERE network = $n AND owner = $o", [("$n", network), ("$o", owner)])?[0] as string;
                // No holder is not a refusal: the PUT route records a holder before any value, so
                // the select below then finds nothing.
                if (holder is not null && holder != profile)
                {
                    throw new RefusedException(403, "the keyring entries of that user belong to another player");
                }

                return BackendStore.QueryOne(connection, "SELECT network, owner, key, value FROM keyring WHERE network = $n AND owner = $o AND key = $k",
                    [("$n", network), ("$o", owner), ("$k", key)]);
            });
            // An unknown key still gets a normal envelope, with an empty "keys" list.
            if (row is not null)
            {
                keys.Add(KeyringEntry(row));
            }

            return Task.FromResult(Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?> { ["keys"] = keys })));
        });

        backend.MapApi("PUT", "keyring", async context =>
        {
            string profile = context.RequireProfile();
            Dictionary<string, object?> entry = Wire.Map(context.Body);
            // The order matters, since the SQL parameters and KeyringEntry pick these by index.
            // Only the value may be absent, and it is then stored as null.
            object?[] row =
            [
                Wire.RequiredStr(entry, "network"), Wire.RequiredStr(entry, "owner"), Wire.RequiredStr(entry, "key"), Wire.Str(entry, "value", 64 * 1024),
            ];
            bool written = await context.Store.WriteAsync(writer =>
            {
                // The first player to file entries under a network user holds that user's entries.
                writer.Execute("INSERT INTO keyring_owners (network, owner, profile_id) VALUES ($n, $o, $p) ON CONFLICT DO NOTHING", ("$n", row[0]), ("$o", row[1]), ("$p", profile));
                // The insert does nothing when the pair is already held, so reading it back tells
                // who holds it. If A wrote first, B's insert changes nothing, the query returns A,
                // and B gets false. A row exists in either case, which the null-forgiving operator
                // relies on.
                if (writer.QueryOne("SELECT profile_id FROM keyring_owners WHERE network = $n AND owner = $o", ("$n", row[0]), ("$o", row[1]))![0] as string != profile)
                {
                    return false;
                }

                writer.Execute(
                    "INSERT INTO keyring (network, owner, key, value) VALUES ($n, $o, $k, $v) ON CONFLICT (network, owner, key) DO UPDATE SET value = excluded.value",
                    ("$n", row[0]), ("$o", row[1]), ("$k", row[2]), ("$v", row[3]));
                return true;
            }).ConfigureAwait(false);
            return written
                ? Wire.MessagePack(Wire.Envelope(KeyringEntry(row)))
                : Results.Text("the keyring entries of that user belong to another player", statusCode: 403);
        });

        backend.MapFunction("events", "POST", async context =>
        {
            Dictionary<string, object?> push = Wire.JsonMap(context.Body);
            string? appId = Wire.Str(push, "appId");
            string? userId = Wire.Str(push, "userId");
            List<object?> events = Wire.List(push, "events", MaxEventsPerPush) ?? new List<object?>();
            // Taken once, so the rows of one push share the same received_ms.
            long received = BackendStore.NowMs();
            // ToList makes the checks run here, before the write is queued. Left lazy, a bad tenth
            // event would throw inside the writer after nine inserts.
            var rows = events.Select(item =>
            {
                Dictionary<string, object?> e = item as Dictionary<string, object?> ?? throw Wire.Bad("an event must be a map");
                return (Kind: Wire.Str(e, "kind"), Creation: Wire.Long(e, "creationTime"), Properties: Wire.Str(e, "properties", 64 * 1024));
            }).ToList();
            await context.Store.WriteAsync(writer =>
            {
                foreach (var (kind, creation, properties) in rows)
                {
                    writer.Execute("INSERT INTO events_received (app_id, user_id, kind, creation_ms, properties, received_ms) VALUES ($a, $u, $k, $c, $p, $r)",
                        ("$a", appId), ("$u", userId), ("$k", kind), ("$c", creation), ("$p", properties), ("$r", received));
                }
            }).ConfigureAwait(false);
            // One bad event refuses the whole push, so a reply that gets this far has no failures
            // to count.
            return Wire.JsonOf(new Dictionary<string, object?> { ["ingestedCount"] = (long)rows.Count, ["failedCount"] = 0L });
        });
    }

    /// <summary>
    /// Expects network, owner, key, value in that order, as both the query's select and the PUT's
    /// array supply them.
    /// </summary>
    private static Dictionary<string, object?> KeyringEntry(object?[] row) => new()
    {
        ["network"] = row[0],
        ["owner"] = row[1],
        ["key"] = row[2],
        ["value"] = row[3],
    };
}
