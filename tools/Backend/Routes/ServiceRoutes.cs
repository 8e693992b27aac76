using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Tessaro.Backend.Routes;

/// <summary>Server time, the key ring and the analytics sink ("events").</summary>
internal static class ServiceRoutes
{
    public const int MaxEventsPerPush = 1000;

    public static void Map(Backend backend)
    {
        backend.MapApi("GET", "time", _ =>
        {
            DateTimeOffset now = DateTimeOffset.UtcNow;
            return Task.FromResult(Wire.JsonOf(new Dictionary<string, object?>
            {
                ["serverTimeMillis"] = now.ToUnixTimeMilliseconds(),
                ["serverTime"] = now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            }));
        });

        backend.MapApi("POST", "keyring/query", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> operation = Wire.Map(context.Body);
            Dictionary<string, object?> entry = Wire.SubMap(operation, "entry") ?? throw Wire.Bad("'entry' is missing");
            var keys = new List<object?>();
            object?[]? row = context.Store.QueryOne(
                "SELECT network, owner, key, value FROM keyring WHERE network = $n AND owner = $o AND key = $k",
                ("$n", Wire.RequiredStr(entry, "network")), ("$o", Wire.RequiredStr(entry, "owner")), ("$k", Wire.RequiredStr(entry, "key")));
            if (row is not null)
            {
                keys.Add(KeyringEntry(row));
            }

            return Task.FromResult(Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?> { ["keys"] = keys })));
        });

        backend.MapApi("PUT", "keyring", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> entry = Wire.Map(context.Body);
            object?[] row =
            [
                Wire.RequiredStr(entry, "network"), Wire.RequiredStr(entry, "owner"), Wire.RequiredStr(entry, "key"), Wire.Str(entry, "value", 64 * 1024),
            ];
            context.Store.Execute(
                "INSERT INTO keyring (network, owner, key, value) VALUES ($n, $o, $k, $v) ON CONFLICT (network, owner, key) DO UPDATE SET value = excluded.value",
                ("$n", row[0]), ("$o", row[1]), ("$k", row[2]), ("$v", row[3]));
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(KeyringEntry(row))));
        });

        backend.MapFunction("events", "POST", context =>
        {
            Dictionary<string, object?> push = Wire.JsonMap(context.Body);
            string? appId = Wire.Str(push, "appId");
            string? userId = Wire.Str(push, "userId");
            List<object?> events = Wire.List(push, "events", MaxEventsPerPush) ?? new List<object?>();
            long received = BackendStore.NowMs();
            int ingested = 0;
            using var connection = context.Store.Open();
            using var transaction = connection.BeginTransaction();
            foreach (object? item in events)
            {
                Dictionary<string, object?> e = item as Dictionary<string, object?> ?? throw Wire.Bad("an event must be a map");
                using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = "INSERT INTO events_received (app_id, user_id, kind, creation_ms, properties, received_ms) VALUES ($a, $u, $k, $c, $p, $r)";
                command.Parameters.AddWithValue("$a", (object?)appId ?? DBNull.Value);
                command.Parameters.AddWithValue("$u", (object?)userId ?? DBNull.Value);
                command.Parameters.AddWithValue("$k", (object?)Wire.Str(e, "kind") ?? DBNull.Value);
                command.Parameters.AddWithValue("$c", (object?)Wire.Long(e, "creationTime") ?? DBNull.Value);
                command.Parameters.AddWithValue("$p", (object?)Wire.Str(e, "properties", 64 * 1024) ?? DBNull.Value);
                command.Parameters.AddWithValue("$r", received);
                command.ExecuteNonQuery();
                ingested++;
            }

            transaction.Commit();
            return Task.FromResult(Wire.JsonOf(new Dictionary<string, object?> { ["ingestedCount"] = (long)ingested, ["failedCount"] = 0L }));
        });
    }

    private static Dictionary<string, object?> KeyringEntry(object?[] row) => new()
    {
        ["network"] = row[0],
        ["owner"] = row[1],
        ["key"] = row[2],
        ["value"] = row[3],
    };
}
