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
        backend.MapApi("POST", "profile/login", context =>
        {
            string profile = context.RequireProfile();
            context.Store.Execute("INSERT INTO profiles (app_id, pid, last_login_ms) VALUES ($a, $p, $t) ON CONFLICT (app_id, pid) DO UPDATE SET last_login_ms = excluded.last_login_ms",
                ("$a", context.AppId), ("$p", profile), ("$t", BackendStore.NowMs()));
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(null)));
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

    /// <summary>Indexes a profile blob that is a JSON object with a string "u"; other contents leave the registry alone.</summary>
    internal static void IndexProfile(BackendContext context, string profile, byte[] content)
    {
        string? nickname;
        try
        {
            using JsonDocument document = JsonDocument.Parse(content);
            nickname = document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("u", out JsonElement u) && u.ValueKind == JsonValueKind.String
                ? u.GetString()
                : null;
        }
        catch (JsonException)
        {
            return;
        }

        if (string.IsNullOrEmpty(nickname) || nickname.Length > 128)
        {
            return;
        }

        context.Store.Execute("INSERT INTO players_registry (app_id, pid, nickname, meta) VALUES ($a, $p, $n, $m) ON CONFLICT (app_id, pid) DO UPDATE SET nickname = excluded.nickname, meta = excluded.meta",
            ("$a", context.AppId), ("$p", profile), ("$n", nickname.ToLowerInvariant()), ("$m", Encoding.UTF8.GetString(content)));
    }
}
