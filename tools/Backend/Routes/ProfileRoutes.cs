using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Tessaro.Backend.Routes;

/// <summary>
/// "profile" and "playersreg". The registry is fed from the players' own "{pid}/profile" blobs: a JSON
/// object whose "u" is the nickname is indexed under that nickname in lower case, with the whole text as
/// the hit's "meta".
/// </summary>
internal static class ProfileRoutes
{
    public const int MaxHits = 50;

    public static void Map(Backend backend)
    {
        backend.MapApi("POST", "profile/login", async context =>
        {
            string profile = context.RequireProfile();
            string appId = context.AppId;
            long now = BackendStore.NowMs();
            await context.Store.WriteAsync(writer => writer.Execute(
                "INSERT INTO profiles (app_id, pid, last_login_ms) VALUES ($a, $p, $t) ON CONFLICT (app_id, pid) DO UPDATE SET last_login_ms = excluded.last_login_ms",
                ("$a", appId), ("$p", profile), ("$t", now))).ConfigureAwait(false);
            return Wire.MessagePack(Wire.Envelope(null));
        });

        backend.MapApi("POST", "playersreg/find", context =>
        {
            context.RequireProfile();
            string nickname = Wire.RequiredStr(Wire.Map(context.Body), "nickname", 128);
            var hits = context.Store.Query("SELECT pid, meta FROM players_registry WHERE app_id = $a AND nickname = $n ORDER BY pid LIMIT " + MaxHits,
                    ("$a", context.AppId), ("$n", nickname.ToLowerInvariant()))
                .Select(r => (object?)new Dictionary<string, object?> { ["id"] = r[0], ["meta"] = r[1] }).ToList();
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(hits)));
        });
    }

    /// <summary>A profile blob's nickname and text.</summary>
    internal readonly record struct RegistryEntry(string Nickname, string Meta);

    /// <summary>
    /// The registry entry of a profile blob that is a JSON object with a string "u" of 1 to 128 characters;
    /// none for other contents, which leave the registry alone (a "u" that is no valid text included).
    /// </summary>
    internal static RegistryEntry? RegistryEntryOf(byte[] content)
    {
        string? nickname;
        try
        {
            using JsonDocument document = JsonDocument.Parse(content);
            nickname = document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("u", out JsonElement u) && u.ValueKind == JsonValueKind.String
                ? u.GetString()
                : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }

        if (string.IsNullOrEmpty(nickname) || nickname.Length > 128)
        {
            return null;
        }

        return new RegistryEntry(nickname.ToLowerInvariant(), Encoding.UTF8.GetString(content));
    }

    internal static void IndexProfile(StoreWriter writer, string appId, string profile, RegistryEntry entry) =>
        writer.Execute("INSERT INTO players_registry (app_id, pid, nickname, meta) VALUES ($a, $p, $n, $m) ON CONFLICT (app_id, pid) DO UPDATE SET nickname = excluded.nickname, meta = excluded.meta",
            ("$a", appId), ("$p", profile), ("$n", entry.Nickname), ("$m", entry.Meta));
}
