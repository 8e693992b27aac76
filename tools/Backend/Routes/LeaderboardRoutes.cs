/*
 * Serves two separate sets of leaderboards: player and group scores in leaderboard_scores, and
 * entries with an optional country in leaderboard_entries. Map registers the handlers, and each
 * one demands a profile before it reads the body. A post runs in one WriteAsync callback that
 * reads the old row, upserts it and then reports the old and new score to the rank index, in that
 * order. Pages and lookups fetch their rows first and pass them to Pack or Entities, which add the
 * ranks they get from Ranks. A RankKey names the population to rank in; its first value tells
 * entries (true) from scores (false).
 */
using System.Globalization;
using Framework.Online.Leaderboard;
using Framework.Online.MessagePack;
using Microsoft.AspNetCore.Http;

namespace Tessaro.Backend.Routes;

/// <summary>
/// Both leaderboard interfaces: "leaderboard" (with the function "leaderboard-write") and "leaderboardv2".
/// Ranks count from 1 for the highest score; equal scores share a rank. Pages come from the index on
/// (app, board, score) and their ranks from the in-memory rank index, one lock per page. A player posts
/// scores for its own profile, or for a group it owns or belongs to; every player reads every board.
/// </summary>
internal static class LeaderboardRoutes
{
    /// <summary>
    /// Upper bound on one page of leaderboard/query and leaderboardv2/getrange; a larger count is
    /// cut down to it, not refused.
    /// </summary>
    public const int MaxRows = 500;
    /// <summary>
    /// Limit handed to the list readers of the lookups by name, id and score, where one item can
    /// cost a database query of its own.
    /// </summary>
    public const int MaxNames = 200;

    /// <summary>Pages are written with the protocol's own message types and their formatters.</summary>
    private static readonly MessagePackHelper Codec = new();

    public static void Map(Backend backend)
    {
        backend.MapFunction("leaderboard-write", "POST", async context =>
        {
            string profile = context.RequireProfile();
            Dictionary<string, object?> update = Wire.Map(context.Body);
            // A missing pid stands for the caller, so the check below fails only when a different
            // pid was sent.
            string pid = Wire.Str(update, "pid", 128) ?? profile;
            if (pid != profile)
            {
                throw new RefusedException(403, "a player posts only its own score");
            }

            // With a null group, Post skips its membership check and stores a NULL grp, so pid
            // must already be known to be the caller's here.
            await Post(context, update, pid, null).ConfigureAwait(false);
            return Wire.MessagePack(Wire.Encode(update));
        });

        backend.MapApi("POST", "leaderboard/group", async context =>
        {
            string profile = context.RequireProfile();
            Dictionary<string, object?> update = Wire.Map(context.Body);
            string group = Wire.RequiredStr(update, "group", 128);
            // The group id serves both as the row's pid and as its grp, so a group is ranked on
            // the same board as the players. The caller is passed as poster only to be checked in
            // Post.
            await Post(context, update, group, group, profile).ConfigureAwait(false);
            return Wire.MessagePack(Wire.Envelope(update));
        });

        backend.MapApi("POST", "leaderboard/query", async context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> query = Wire.Map(context.Body);
            string board = Wire.RequiredStr(query, "name", 256);
            // A missing count gives 50 rows; other values are forced into 0 to MaxRows, so -5
            // becomes 0 and 900 becomes 500.
            long count = Math.Clamp(Wire.Long(query, "count") ?? 50, 0, MaxRows);
            long offset = Math.Max(0, Wire.Long(query, "offset") ?? 0);
            long from = Wire.Long(query, "score") ?? long.MaxValue;
            bool ascending = Wire.Bool(query, "ascending");
            // The pid as second sort column fixes the order of equal scores; without it, rows
            // could repeat or go missing between one offset and the next.
            string sql = ascending
                ? "SELECT pid, score, cheater, metadata FROM leaderboard_scores WHERE app_id = $a AND board = $b AND score >= $s ORDER BY score ASC, pid LIMIT $c OFFSET $o"
                : "SELECT pid, score, cheater, metadata FROM leaderboard_scores WHERE app_id = $a AND board = $b AND score <= $s ORDER BY score DESC, pid LIMIT $c OFFSET $o";
            var rows = context.Store.Query(sql, ("$a", context.AppId), ("$b", board), ("$s", from), ("$c", count), ("$o", offset));
            return Wire.MessagePack(Codec.Serialize(new ServiceResponse<LeaderboardScorePack>(200, await Pack(context, board, rows).ConfigureAwait(false))));
        });

        backend.MapApi("POST", "leaderboard/players", async context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> names = Wire.Map(context.Body);
            string board = Wire.RequiredStr(names, "context", 256);
            List<string> pids = Wire.Strings(names, "names", MaxNames);
            // Looks the players up one by one on a single connection. A player without a score on
            // this board yields null, which OfType drops, so the reply can be shorter than the
            // list of names.
            var rows = context.Store.Read(connection => pids
                .Select(pid => BackendStore.QueryOne(connection, "SELECT pid, score, cheater, metadata FROM leaderboard_scores WHERE app_id = $a AND board = $b AND pid = $p",
                    [("$a", context.AppId), ("$b", board), ("$p", pid)]))
                .OfType<object?[]>().ToList());
            return Wire.MessagePack(Codec.Serialize(new ServiceResponse<LeaderboardScorePack>(200, await Pack(context, board, rows).ConfigureAwait(false))));
        });

        backend.MapApi("POST", "leaderboard/ranks", async context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> request = Wire.Map(context.Body);
            string board = Wire.RequiredStr(request, "name", 256);
            var scores = Wire.List(request, "scores", MaxNames) ?? new List<object?>();
            // The cast matches only a boxed long, so null, text or a fraction is refused. ToList
            // runs the check on the whole list before any rank is looked up.
            List<long> values = scores.Select(item => item as long? ?? throw Wire.Bad("'scores' must hold integers")).ToList();
            long[] found = await Ranks(context, new RankKey(false, context.AppId, board, null), values).ConfigureAwait(false);
            var ranks = new Dictionary<string, object?>(StringComparer.Ordinal);
            for (int i = 0; i < values.Count; i++)
            {
                // Keys are scores written as invariant decimal text. The indexer overwrites, so a
                // score sent twice ends as one member where Add would throw.
                ranks[values[i].ToString(CultureInfo.InvariantCulture)] = found[i];
            }

            return Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?> { ["name"] = board, ["scores"] = scores, ["ranks"] = ranks }));
        });

        backend.MapApi("POST", "leaderboardv2/registerscore", async context =>
        {
            string profile = context.RequireProfile();
            Dictionary<string, object?> query = Wire.Map(context.Body);
            string appId = context.AppId;
            string board = Wire.RequiredStr(query, "ldb_name", 256);
            string id = Wire.RequiredStr(query, "id", 128);
            long score = Wire.Long(query, "score") ?? 0;
            string? meta = Wire.Str(query, "meta", 16 * 1024);
            string? clan = Wire.Str(query, "clan_id", 128);
            string? country = Wire.Str(query, "country", 16);
            string? clanCountry = Wire.Str(query, "clan_country", 16);
            await context.Store.WriteAsync(writer =>
            {
                // The right to post is checked through the same writer as the upsert, and a
                // refusal throws before anything is written.
                RequireEntity(writer, appId, id, profile);
                // Must be read before the upsert, which replaces the score and country that the
                // rank index needs to know about.
                var old = Entry(writer, appId, board, id);
                // Replaces the entry completely: a meta, clan or country left out of the request
                // is stored as NULL over the earlier value, and a lower score replaces a higher
                // one.
                writer.Execute(
                    "INSERT INTO leaderboard_entries (app_id, board, id, score, meta, clan_id, country, clan_country) VALUES ($a, $b, $i, $s, $m, $cl, $co, $cc) " +
                    "ON CONFLICT (app_id, board, id) DO UPDATE SET score = excluded.score, meta = excluded.meta, clan_id = excluded.clan_id, country = excluded.country, clan_country = excluded.clan_country",
                    ("$a", appId), ("$b", board), ("$i", id), ("$s", score), ("$m", meta), ("$cl", clan), ("$co", country), ("$cc", clanCountry));
                writer.Ranks.Entry(appId, board, old, score, country);
            }).ConfigureAwait(false);
            return Wire.MessagePack(Wire.Envelope(null));
        });

        backend.MapApi("POST", "leaderboardv2/incrementscore", async context =>
        {
            string profile = context.RequireProfile();
            Dictionary<string, object?> query = Wire.Map(context.Body);
            string appId = context.AppId;
            string board = Wire.RequiredStr(query, "ldb_name", 256);
            string id = Wire.RequiredStr(query, "id", 128);
            // A missing increment counts as 0, which still creates the entry if there is none.
            long increment = Wire.Long(query, "increment_value") ?? 0;
            string? meta = Wire.Str(query, "meta", 16 * 1024);
            string? country = Wire.Str(query, "target_Country", 16);
            await context.Store.WriteAsync(writer =>
            {
                RequireEntity(writer, appId, id, profile);
                var old = Entry(writer, appId, board, id);
                // An entry that does not exist yet starts at the increment itself. With 100
                // stored, an increment of 25 writes 125; with no entry it writes 25. Reading and
                // writing in one callback keeps the sum tied to the row it was read from.
                long score = old is { } before ? Wire.Add(before.Score, increment, "the score") : increment;
                // Unlike registerscore, this keeps the stored meta and country when the request
                // has none, and leaves the clan columns of an existing entry alone.
                writer.Execute(
                    "INSERT INTO leaderboard_entries (app_id, board, id, score, meta, country) VALUES ($a, $b, $i, $s, $m, $co) " +
                    "ON CONFLICT (app_id, board, id) DO UPDATE SET score = excluded.score, meta = COALESCE(excluded.meta, meta), country = COALESCE(excluded.country, country)",
                    ("$a", appId), ("$b", board), ("$i", id), ("$s", score), ("$m", meta), ("$co", country));
                // Falls back to the old country just as COALESCE does in the statement. Passing
                // the bare request value would make the index file the entry under no country
                // while its row still has one.
                writer.Ranks.Entry(appId, board, old, score, country ?? old?.Country);
            }).ConfigureAwait(false);
            return Wire.MessagePack(Wire.Envelope(null));
        });

        backend.MapApi("POST", "leaderboardv2/getrange", async context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> query = Wire.Map(context.Body);
            string board = Wire.RequiredStr(query, "ldb_name", 256);
            string? country = Wire.Str(query, "country", 16);
            bool ascending = Wire.Bool(query, "ascending");
            // Without a reference score the page has no bound and starts at the end chosen by the
            // sort order. The bound is inclusive, so entries with exactly that score are on the
            // page.
            long? reference = Wire.Long(query, "ref_score");
            // One statement per filter, so that each is served by its own index.
            string sql = "SELECT id, score, meta FROM leaderboard_entries WHERE app_id = $a AND board = $b" +
                (country is null ? string.Empty : " AND country = $co") +
                (reference is null ? string.Empty : ascending ? " AND score >= $r" : " AND score <= $r") +
                (ascending ? " ORDER BY score ASC, id" : " ORDER BY score DESC, id") + " LIMIT $c OFFSET $o";
            var rows = context.Store.Query(sql, ("$a", context.AppId), ("$b", board), ("$co", country), ("$r", reference),
                ("$c", Math.Clamp(Wire.Long(query, "count") ?? 50, 0, MaxRows)), ("$o", Math.Max(0, Wire.Long(query, "offset") ?? 0)));
            // The same country goes to Entities as to the filter, so ranks count within that
            // country. Ascending order turns the page around but not the ranks: 1 still belongs to
            // the highest score.
            return Wire.MessagePack(Codec.Serialize(new ServiceResponse<List<LeaderboardEntityObject>>(200, await Entities(context, board, country, rows).ConfigureAwait(false))));
        });

        backend.MapApi("POST", "leaderboardv2/getranksbyids", async context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> query = Wire.Map(context.Body);
            string board = Wire.RequiredStr(query, "ldb_name", 256);
            string? country = Wire.Str(query, "country", 16);
            List<string> ids = Wire.Strings(query, "ids", MaxNames);
            // An id that has no entry, or whose entry has another country than the one asked for,
            // gives null and is dropped by OfType. The caller must match results by EntityId, not
            // by position.
            var rows = context.Store.Read(connection => ids
                .Select(id => BackendStore.QueryOne(connection, "SELECT id, score, meta FROM leaderboard_entries WHERE app_id = $a AND board = $b AND id = $i AND ($co IS NULL OR country = $co)",
                    [("$a", context.AppId), ("$b", board), ("$i", id), ("$co", country)]))
                .OfType<object?[]>().ToList());
            return Wire.MessagePack(Codec.Serialize(new ServiceResponse<List<LeaderboardEntityObject>>(200, await Entities(context, board, country, rows).ConfigureAwait(false))));
        });

        backend.MapApi("POST", "leaderboardv2/getranksbyscore", async context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> query = Wire.Map(context.Body);
            string board = Wire.RequiredStr(query, "ldb_name", 256);
            string? country = Wire.Str(query, "country", 16);
            List<long> scores = (Wire.List(query, "scores", MaxNames) ?? new List<object?>())
                .Select(item => item as long? ?? throw Wire.Bad("'scores' must hold integers")).ToList();
            // With a country the scores are ranked among that country's entries only; a null
            // country ranks them on the whole board. The scores need not occur on the board.
            long[] found = await Ranks(context, new RankKey(true, context.AppId, board, country), scores).ConfigureAwait(false);
            var ranks = new Dictionary<object, object?>();
            for (int i = 0; i < scores.Count; i++)
            {
                // Here the keys stay integers, whereas leaderboard/ranks writes them as text.
                // Boxed longs compare by value, so a repeated score overwrites its own member.
                ranks[scores[i]] = found[i];
            }

            return Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?> { ["ldb_name"] = board, ["ranks"] = ranks }));
        });

        backend.MapApi("POST", "leaderboardv2/getcount", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> query = Wire.Map(context.Body);
            string board = Wire.RequiredStr(query, "ldb_name", 256);
            string? country = Wire.Str(query, "country", 16);
            // COUNT(*) yields one row even for an unknown board, which is why the result can be
            // indexed without a null check.
            object? count = context.Store.QueryOne(country is null
                    ? "SELECT COUNT(*) FROM leaderboard_entries WHERE app_id = $a AND board = $b"
                    : "SELECT COUNT(*) FROM leaderboard_entries WHERE app_id = $a AND board = $b AND country = $co",
                ("$a", context.AppId), ("$b", board), ("$co", country))![0];
            // The count is capped before the cast, so a total above int.MaxValue is reported as
            // int.MaxValue and cannot wrap to a negative number.
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?> { ["count"] = (int)Math.Min((long)count!, int.MaxValue) })));
        });
    }

    /// <summary>The ranks of <paramref name="scores"/> in one population, loading it into the rank index on first use.</summary>
    internal static async Task<long[]> Ranks(BackendContext context, RankKey key, IReadOnlyList<long> scores)
    {
        // Each miss loads the population through the writer and then asks again, because the index
        // may have dropped it once more between the load and the next try. The attempt limit keeps
        // a request from looping on that.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (context.Store.Ranks.TryRanks(key, scores, out long[] ranks))
            {
                return ranks;
            }

            await context.Store.WriteAsync(writer => writer.Ranks.Load(key)).ConfigureAwait(false);
        }

        // The index kept starting again (a flood of board names): count in the database instead.
        string sql = key.Entries
            ? "SELECT COUNT(*) FROM leaderboard_entries WHERE app_id = $a AND board = $b AND ($co IS NULL OR country = $co) AND score > $s"
            : "SELECT COUNT(*) FROM leaderboard_scores WHERE app_id = $a AND board = $b AND score > $s";
        // A rank is the number of strictly higher scores plus one. On a board of 90, 70, 70 and
        // 50, both 70s have one score above them and get 2, and 50 has three above it and gets 4.
        // On an empty board the answer is 1.
        return context.Store.Read(connection => scores
            .Select(score => (long)BackendStore.QueryOne(connection, sql, [("$a", key.AppId), ("$b", key.Board), ("$co", key.Country), ("$s", score)])![0]! + 1)
            .ToArray());
    }

    /// <summary>
    /// Writes one row of leaderboard_scores for both posting routes. The membership check runs only
    /// when group and poster are both given; otherwise the caller must have checked pid itself.
    /// </summary>
    private static async Task Post(BackendContext context, Dictionary<string, object?> update, string pid, string? group, string? poster = null)
    {
        string board = Wire.RequiredStr(update, "leaderboardName", 256);
        // Only a missing or null mode or the exact text "LATEST" passes. The newest score
        // therefore wins even if it is lower: 900 followed by 400 leaves 400.
        if (update.TryGetValue("mode", out object? mode) && mode is not null && mode as string != "LATEST")
        {
            throw Wire.Bad("unknown score mode");
        }

        string appId = context.AppId;
        long score = Wire.Long(update, "score") ?? 0;
        byte[]? metadata = Wire.Bin(update, "metadata");
        await context.Store.WriteAsync(writer =>
        {
            if (group is not null && poster is not null)
            {
                // Asking for the owner first separates an unknown group (404) from an existing one
                // the poster does not belong to (403).
                if (GroupRoutes.Owner(writer.Connection, appId, group) is null)
                {
                    throw new RefusedException(404, "no such group");
                }

                if (!GroupRoutes.Belongs(writer.Connection, appId, group, poster))
                {
                    throw new RefusedException(403, "a player posts scores only for its own groups");
                }
            }

            // Stays null when the player has no row on this board, which tells the rank index
            // below that the score is new and replaces nothing.
            object? old = writer.QueryOne("SELECT score FROM leaderboard_scores WHERE app_id = $a AND board = $b AND pid = $p", ("$a", appId), ("$b", board), ("$p", pid))?[0];
            // The cheater flag is set to 0 only on insert and is missing from the update list, so
            // a flag already on the row survives later posts. Metadata and grp are overwritten,
            // with NULL too.
            writer.Execute(
                "INSERT INTO leaderboard_scores (app_id, board, pid, score, cheater, metadata, grp) VALUES ($a, $b, $p, $s, 0, $m, $g) " +
                "ON CONFLICT (app_id, board, pid) DO UPDATE SET score = excluded.score, metadata = excluded.metadata, grp = excluded.grp",
                ("$a", appId), ("$b", board), ("$p", pid), ("$s", score), ("$m", metadata), ("$g", group));
            // Comes after the upsert so that the index follows a row that has been written.
            // Leaving it out would let a loaded population drift from the table.
            writer.Ranks.Score(appId, board, old as long?, score);
        }).ConfigureAwait(false);
    }

    /// <summary>A second-version entry is the caller's own profile or a group the caller owns or belongs to.</summary>
    private static void RequireEntity(StoreWriter writer, string appId, string id, string profile)
    {
        // The caller's own id passes without a query; any other id is looked up as a group.
        if (id != profile && !GroupRoutes.Belongs(writer.Connection, appId, id, profile))
        {
            throw new RefusedException(403, "a player posts scores only for itself and its own groups");
        }
    }

    /// <summary>
    /// Gives the stored score and country, or null when there is no entry. A null Country inside a
    /// result means something else: the entry exists but has no country.
    /// </summary>
    private static (long Score, string? Country)? Entry(StoreWriter writer, string appId, string board, string id) =>
        writer.QueryOne("SELECT score, country FROM leaderboard_entries WHERE app_id = $a AND board = $b AND id = $i", ("$a", appId), ("$b", board), ("$i", id)) is { } row
            ? ((long)row[0]!, row[1] as string)
            : null;

    /// <summary>
    /// Expects rows of pid, score, cheater and metadata in that column order, as both callers
    /// select them.
    /// </summary>
    private static async Task<LeaderboardScorePack> Pack(BackendContext context, string board, List<object?[]> rows)
    {
        // Scores are handed over in row order and ranks come back by the same index, so ranks[i]
        // belongs to rows[i].
        long[] ranks = await Ranks(context, new RankKey(false, context.AppId, board, null), rows.Select(r => (long)r[1]!).ToList()).ConfigureAwait(false);
        return new LeaderboardScorePack
        {
            Name = board,
            Scores = rows.Select((r, i) => new LeaderboardScore
            {
                UserId = (string)r[0]!,
                Score = (long)r[1]!,
                Rank = ranks[i],
                Cheater = (long)r[2]! != 0,
                Metadata = r[3] as byte[],
            }).ToList(),
        };
    }

    /// <summary>
    /// Expects rows of id, score and meta in that order. The country must be the one the rows were
    /// filtered by, or the ranks would count another population than the page shows.
    /// </summary>
    private static async Task<List<LeaderboardEntityObject>> Entities(BackendContext context, string board, string? country, List<object?[]> rows)
    {
        long[] ranks = await Ranks(context, new RankKey(true, context.AppId, board, country), rows.Select(r => (long)r[1]!).ToList()).ConfigureAwait(false);
        // Meta is stored as text but sent as bytes, so it is encoded as UTF-8; a NULL meta stays
        // null.
        return rows.Select((row, i) => new LeaderboardEntityObject
        {
            EntityId = (string)row[0]!,
            Rank = ranks[i],
            Score = (long)row[1]!,
            Metadata = row[2] is string meta ? System.Text.Encoding.UTF8.GetBytes(meta) : null,
        }).ToList();
    }
}
