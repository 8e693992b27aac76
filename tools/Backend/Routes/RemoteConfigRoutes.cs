using Microsoft.AspNetCore.Http;

namespace Tessaro.Backend.Routes;

/// <summary>
/// The function "tsr-remote-config": a map with one member per participant. For "deprecation" it answers the
/// rule kept for the request's platform ({force, min, max, except, specific}), or nil when there is none.
/// Lists are kept as newline-separated text.
/// </summary>
internal static class RemoteConfigRoutes
{
    public static void Map(Backend backend) => backend.MapFunction("tsr-remote-config", "POST", context =>
    {
        Dictionary<string, object?> request = Wire.Map(context.Body);
        Dictionary<string, object?>? deprecation = Wire.SubMap(request, "deprecation");
        object? rule = null;
        if (deprecation is not null && Wire.Str(deprecation, "platform", 64) is { } platform &&
            context.Store.QueryOne("SELECT force, min, max, except_list, specific_list FROM deprecation_rules WHERE platform = $p", ("$p", platform)) is { } row)
        {
            rule = new Dictionary<string, object?>
            {
                ["force"] = (long)row[0]! != 0,
                ["min"] = row[1],
                ["max"] = row[2],
                ["except"] = Lines(row[3]),
                ["specific"] = Lines(row[4]),
            };
        }

        return Task.FromResult(Wire.MessagePack(Wire.Encode(new Dictionary<string, object?> { ["deprecation"] = rule })));
    });

    private static List<object?>? Lines(object? text) =>
        text is string value ? value.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(v => (object?)v).ToList() : null;
}
