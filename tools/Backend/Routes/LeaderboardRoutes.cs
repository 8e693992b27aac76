using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Tessaro.Backend.Routes;

/// <summary>
/// Both leaderboard interfaces: "leaderboard" (with the function "leaderboard-write") and "leaderboardv2".
/// Ranks count from 1 for the highest score; equal scores share a rank.
/// </summary>
internal static class LeaderboardRoutes
{
    public const int MaxRows = 500;
    public const int MaxNames = 200;

    public static void Map(Backend backend)
    {
        backend.MapFunction("leaderboard-write", "POST", context =>
        {
            string profile = context.RequireProfile();
            Dictionary<string, object?> update = Wire.Map(context.Body);
            string pid = Wire.Str(update, "pid", 128) ?? profile;
            if (pid != profile)
            {
                throw new RefusedException(403, "a player posts only its own score");
            }

            Post(context, update, pid, null);
            return Task.FromResult(Wire.MessagePack(Wire.Encode(update)));
        });

        backend.MapApi("POST", "leaderboard/group", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> update = Wire.Map(context.Body);
            string group = Wire.RequiredStr(update, "group", 128);
            Post(context, update, group, group);
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(update)));
        });

        backend.MapApi("POST", "leaderboard/query", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> query = Wire.Map(context.Body);
            string board = Wire.RequiredStr(query, "name", 256);
            long count = Math.Clamp(Wire.Long(query, "count") ?? 50, 0, MaxRows);
            long offset = Math.Max(0, Wire.Long(query, "offset") ?? 0);
            long from = Wire.Long(query, "score") ?? long.MaxValue;
            bool ascending = Wire.Bool(query, "ascending");
            string sql = ascending
                ? "SELECT pid, score, cheater, metadata FROM leaderboard_scores WHERE app_id = $a AND board = $b AND score >= $s ORDER BY score ASC, pid LIMIT $c OFFSET $o"
                : "SELECT pid, score, cheater, metadata FROM leaderboard_scores WHERE app_id = $a AND board = $b AND score <= $s ORDER BY score DESC, pid LIMIT $c OFFSET $o";
            var rows = context.Store.Query(sql, ("$a", context.AppId), ("$b", board), ("$s", from), ("$c", count), ("$o", offset));
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(Pack(context, board, rows))));
        });

        backend.MapApi("POST", "leaderboard/players", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> names = Wire.Map(context.Body);
            string board = Wire.RequiredStr(names, "context", 256);
            var rows = new List<object?[]>();
            foreach (string pid in Wire.Strings(names, "names", MaxNames))
            {
                if (context.Store.QueryOne("SELECT pid, score, cheater, metadata FROM leaderboard_scores WHERE app_id = $a AND board = $b AND pid = $p",
                        ("$a", context.AppId), ("$b", board), ("$p", pid)) is { } row)
                {
                    rows.Add(row);
                }
            }

            return Task.FromResult(Wire.MessagePack(Wire.Envelope(Pack(context, board, rows))));
        });

        backend.MapApi("POST", "leaderboard/ranks", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> request = Wire.Map(context.Body);
            string board = Wire.RequiredStr(request, "name", 256);
            var scores = Wire.List(request, "scores", MaxNames) ?? new List<object?>();
            var ranks = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (object? item in scores)
            {
                long score = item as long? ?? throw Wire.Bad("'scores' must hold integers");
                ranks[score.ToString(CultureInfo.InvariantCulture)] = RankV1(context, board, score);
            }

            return Task.FromResult(Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?> { ["name"] = board, ["scores"] = scores, ["ranks"] = ranks })));
        });

        backend.MapApi("POST", "leaderboardv2/registerscore", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> query = Wire.Map(context.Body);
            context.Store.Execute(
                "INSERT INTO leaderboard_entries (app_id, board, id, score, meta, clan_id, country, clan_country) VALUES ($a, $b, $i, $s, $m, $cl, $co, $cc) " +
                "ON CONFLICT (app_id, board, id) DO UPDATE SET score = excluded.score, meta = excluded.meta, clan_id = excluded.clan_id, country = excluded.country, clan_country = excluded.clan_country",
                ("$a", context.AppId), ("$b", Wire.RequiredStr(query, "ldb_name", 256)), ("$i", Wire.RequiredStr(query, "id", 128)), ("$s", Wire.Long(query, "score") ?? 0),
                ("$m", Wire.Str(query, "meta", 16 * 1024)), ("$cl", Wire.Str(query, "clan_id", 128)), ("$co", Wire.Str(query, "country", 16)), ("$cc", Wire.Str(query, "clan_country", 16)));
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(null)));
        });

        backend.MapApi("POST", "leaderboardv2/incrementscore", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> query = Wire.Map(context.Body);
            context.Store.Execute(
                "INSERT INTO leaderboard_entries (app_id, board, id, score, meta, country) VALUES ($a, $b, $i, $s, $m, $co) " +
                "ON CONFLICT (app_id, board, id) DO UPDATE SET score = score + excluded.score, meta = COALESCE(excluded.meta, meta), country = COALESCE(excluded.country, country)",
                ("$a", context.AppId), ("$b", Wire.RequiredStr(query, "ldb_name", 256)), ("$i", Wire.RequiredStr(query, "id", 128)), ("$s", Wire.Long(query, "increment_value") ?? 0),
                ("$m", Wire.Str(query, "meta", 16 * 1024)), ("$co", Wire.Str(query, "target_Country", 16)));
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(null)));
        });

        backend.MapApi("POST", "leaderboardv2/getrange", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> query = Wire.Map(context.Body);
            string board = Wire.RequiredStr(query, "ldb_name", 256);
            string? country = Wire.Str(query, "country", 16);
            bool ascending = Wire.Bool(query, "ascending");
            long? reference = Wire.Long(query, "ref_score");
            string sql = "SELECT id, score, meta FROM leaderboard_entries WHERE app_id = $a AND board = $b AND ($co IS NULL OR country = $co)" +
                (reference is null ? string.Empty : ascending ? " AND score >= $r" : " AND score <= $r") +
                (ascending ? " ORDER BY score ASC, id" : " ORDER BY score DESC, id") + " LIMIT $c OFFSET $o";
            var rows = context.Store.Query(sql, ("$a", context.AppId), ("$b", board), ("$co", country), ("$r", reference),
                ("$c", Math.Clamp(Wire.Long(query, "count") ?? 50, 0, MaxRows)), ("$o", Math.Max(0, Wire.Long(query, "offset") ?? 0)));
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(rows.Select(r => Entity(context, board, country, r)).ToList<object?>())));
        });

        backend.MapApi("POST", "leaderboardv2/getranksbyids", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> query = Wire.Map(context.Body);
            string board = Wire.RequiredStr(query, "ldb_name", 256);
            string? country = Wire.Str(query, "country", 16);
            var found = new List<object?>();
            foreach (string id in Wire.Strings(query, "ids", MaxNames))
            {
                if (context.Store.QueryOne("SELECT id, score, meta FROM leaderboard_entries WHERE app_id = $a AND board = $b AND id = $i AND ($co IS NULL OR country = $co)",
                        ("$a", context.AppId), ("$b", board), ("$i", id), ("$co", country)) is { } row)
                {
                    found.Add(Entity(context, board, country, row));
                }
            }

            return Task.FromResult(Wire.MessagePack(Wire.Envelope(found)));
        });

        backend.MapApi("POST", "leaderboardv2/getranksbyscore", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> query = Wire.Map(context.Body);
            string board = Wire.RequiredStr(query, "ldb_name", 256);
            string? country = Wire.Str(query, "country", 16);
            var ranks = new Dictionary<object, object?>();
            foreach (object? item in Wire.List(query, "scores", MaxNames) ?? new List<object?>())
            {
                long score = item as long? ?? throw Wire.Bad("'scores' must hold integers");
                ranks[score] = RankV2(context, board, country, score);
            }

            return Task.FromResult(Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?> { ["ldb_name"] = board, ["ranks"] = ranks })));
        });

        backend.MapApi("POST", "leaderboardv2/getcount", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> query = Wire.Map(context.Body);
            object? count = context.Store.QueryOne("SELECT COUNT(*) FROM leaderboard_entries WHERE app_id = $a AND board = $b AND ($co IS NULL OR country = $co)",
                ("$a", context.AppId), ("$b", Wire.RequiredStr(query, "ldb_name", 256)), ("$co", Wire.Str(query, "country", 16)))![0];
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?> { ["count"] = (int)(long)count! })));
        });
    }

    private static void Post(BackendContext context, Dictionary<string, object?> update, string pid, string? group)
    {
        string board = Wire.RequiredStr(update, "leaderboardName", 256);
        if (update.TryGetValue("mode", out object? mode) && mode is not null && mode as string != "LATEST")
        {
            throw Wire.Bad("unknown score mode");
        }

        context.Store.Execute(
            "INSERT INTO leaderboard_scores (app_id, board, pid, score, cheater, metadata, grp) VALUES ($a, $b, $p, $s, 0, $m, $g) " +
            "ON CONFLICT (app_id, board, pid) DO UPDATE SET score = excluded.score, metadata = excluded.metadata, grp = excluded.grp",
            ("$a", context.AppId), ("$b", board), ("$p", pid), ("$s", Wire.Long(update, "score") ?? 0), ("$m", Wire.Bin(update, "metadata")), ("$g", group));
    }

    private static long RankV1(BackendContext context, string board, long score) =>
        (long)context.Store.QueryOne("SELECT COUNT(*) FROM leaderboard_scores WHERE app_id = $a AND board = $b AND score > $s",
            ("$a", context.AppId), ("$b", board), ("$s", score))![0]! + 1;

    private static long RankV2(BackendContext context, string board, string? country, long score) =>
        (long)context.Store.QueryOne("SELECT COUNT(*) FROM leaderboard_entries WHERE app_id = $a AND board = $b AND ($co IS NULL OR country = $co) AND score > $s",
            ("$a", context.AppId), ("$b", board), ("$co", country), ("$s", score))![0]! + 1;

    private static Dictionary<string, object?> Pack(BackendContext context, string board, List<object?[]> rows) => new()
    {
        ["name"] = board,
        ["scores"] = rows.Select(r => (object?)new Dictionary<string, object?>
        {
            ["pid"] = r[0],
            ["score"] = r[1],
            ["rank"] = RankV1(context, board, (long)r[1]!),
            ["cheater"] = (long)r[2]! != 0,
            ["metadata"] = r[3],
        }).ToList(),
    };

    private static Dictionary<string, object?> Entity(BackendContext context, string board, string? country, object?[] row) => new()
    {
        ["id"] = row[0],
        ["rank"] = RankV2(context, board, country, (long)row[1]!),
        ["score"] = row[1],
        ["meta"] = row[2] is string meta ? System.Text.Encoding.UTF8.GetBytes(meta) : null,
    };
}
