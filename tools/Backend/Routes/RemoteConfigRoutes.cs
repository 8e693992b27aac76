namespace Tessaro.Backend.Routes;

/// <summary>
/// The cloud function "tsr-remote-config" (the client's named function "remote-config"): it answers a request map with one member per participant. The
/// member "deprecation" of the reply is the deprecation rule kept for the platform named in the request
/// (or for every platform, "*"), nil when no rule is kept. Lists are kept as newline-separated text.
/// </summary>
public static class RemoteConfigRoutes
{
    public const string FunctionName = "tsr-remote-config";
    public const string AnyPlatform = "*";
    public const int MaxVersions = 500;

    public static void Map(Backend backend)
    {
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

    /// <summary>Keeps the deprecation rule of one platform ("*" for every platform without its own).</summary>
    public static void SetDeprecationRule(BackendStore store, string platform, bool force, string? min, string? max,
        IReadOnlyList<string>? except = null, IReadOnlyList<string>? specific = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.Execute(
            "INSERT INTO deprecation_rules (platform, force, min, max, except_list, specific_list) VALUES ($p, $f, $min, $max, $e, $s) " +
            "ON CONFLICT (platform) DO UPDATE SET force = excluded.force, min = excluded.min, max = excluded.max, except_list = excluded.except_list, specific_list = excluded.specific_list",
            ("$p", platform), ("$f", force ? 1 : 0), ("$min", min), ("$max", max),
            ("$e", except is null ? null : string.Join('\n', except)), ("$s", specific is null ? null : string.Join('\n', specific)));
    }

    private static Dictionary<string, object?>? Rule(BackendContext context, string platform)
    {
        object?[]? row = context.Store.QueryOne(
            "SELECT force, min, max, except_list, specific_list FROM deprecation_rules WHERE platform IN ($p, '*') ORDER BY platform = '*' LIMIT 1",
            ("$p", platform));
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
        stored is string text ? text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Take(MaxVersions).Cast<object?>().ToList() : null;
}
