using System.Text.Json;

namespace Tessaro.Backend.Routes;

/// <summary>
/// The cloud function "tsr-remote-config" (the client's named function "remote-config"): it answers a request map with one member per participant. The
/// member "deprecation" of the reply is the deprecation rule kept for the app and the platform named in
/// the request (or for every platform, "*"), nil when no rule is kept.
/// </summary>
public static class RemoteConfigRoutes
{
    public const string FunctionName = "tsr-remote-config";
    public const string AnyPlatform = "*";
    public const int MaxVersions = 500;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS deprecation_rules (app_id TEXT NOT NULL, platform TEXT NOT NULL, force INTEGER NOT NULL, min TEXT, max TEXT, except_versions TEXT, specific_versions TEXT, PRIMARY KEY (app_id, platform));
        """;

    public static void Map(Backend backend)
    {
        backend.Store.Execute(Schema);
        backend.MapFunction(FunctionName, "POST", context =>
        {
            Dictionary<string, object?> request = Wire.Map(context.Body);
            Dictionary<string, object?>? deprecation = Wire.SubMap(request, "deprecation");
            var reply = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["deprecation"] = deprecation is null ? null : Rule(context, Wire.Str(deprecation, "platform", 64) ?? string.Empty),
            };
            return Task.FromResult(Wire.MessagePack(Wire.Encode(reply)));
        });
    }

    /// <summary>Keeps the deprecation rule of an app for one platform ("*" for every platform without its own).</summary>
    public static void SetDeprecationRule(BackendStore store, string appId, string platform, bool force, string? min, string? max,
        IReadOnlyList<string>? except = null, IReadOnlyList<string>? specific = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.Execute(Schema);
        store.Execute(
            "INSERT INTO deprecation_rules (app_id, platform, force, min, max, except_versions, specific_versions) VALUES ($a, $p, $f, $min, $max, $e, $s) " +
            "ON CONFLICT (app_id, platform) DO UPDATE SET force = excluded.force, min = excluded.min, max = excluded.max, except_versions = excluded.except_versions, specific_versions = excluded.specific_versions",
            ("$a", appId), ("$p", platform), ("$f", force ? 1 : 0), ("$min", min), ("$max", max),
            ("$e", except is null ? null : JsonSerializer.Serialize(except)), ("$s", specific is null ? null : JsonSerializer.Serialize(specific)));
    }

    private static Dictionary<string, object?>? Rule(BackendContext context, string platform)
    {
        object?[]? row = context.Store.QueryOne(
            "SELECT force, min, max, except_versions, specific_versions FROM deprecation_rules WHERE app_id = $a AND platform IN ($p, '*') ORDER BY platform = '*' LIMIT 1",
            ("$a", context.AppId), ("$p", platform));
        if (row is null)
        {
            return null;
        }

        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["force"] = Convert.ToInt64(row[0], System.Globalization.CultureInfo.InvariantCulture) != 0,
            ["min"] = row[1] as string,
            ["max"] = row[2] as string,
            ["except"] = Versions(row[3]),
            ["specific"] = Versions(row[4]),
        };
    }

    private static List<object?>? Versions(object? stored) =>
        stored is string json ? JsonSerializer.Deserialize<List<string>>(json)?.Take(MaxVersions).Cast<object?>().ToList() : null;
}
