/*
 * Manages groups, their members and the searches over them. Handlers that change something decode
 * the body first and then do their ownership check and their update inside one piece of writer
 * work, so a refusal thrown there stops the update. Handlers that return groups all build them
 * through one helper, which reads the group row, its members and optionally a leaderboard score,
 * and which needs the group to exist. Ownership lives in the group row and membership in a
 * separate table, so an owner is not automatically a member.
 */
using Microsoft.AspNetCore.Http;

namespace Tessaro.Backend.Routes;

/// <summary>
/// "group": groups and their members. The creator owns a group: only the owner renames it, replaces its
/// metadata, gives or changes ranks and adds or removes other players. Any other player joins (when not a
/// member yet) or leaves by itself and replaces its own membership's metadata. Groups are read by everyone
/// (club searches show them to players who are not members).
/// Search filters are a fixed set of fields and operators; their values are always parameters.
/// </summary>
internal static class GroupRoutes
{
    /// <summary>
    /// Limits the groups returned by one search and is the limit passed for the names of one batch.
    /// </summary>
    public const int MaxGroups = 200;
    public const int MaxFilters = 8;

    /// <summary>
    /// Maps the field names a client may filter on to SQL expressions. The expressions are pasted
    /// into the query text, so the request must only ever select an entry here and never supply
    /// one. They rely on the alias g that group/query gives the groups table.
    /// </summary>
    private static readonly Dictionary<string, string> Fields = new(StringComparer.Ordinal)
    {
        ["membersCount"] = "(SELECT COUNT(*) FROM group_members m WHERE m.app_id = g.app_id AND m.gid = g.gid)",
        ["name"] = "g.name",
    };

    /// <summary>
    /// Operators are pasted into the SQL as well, so only these exact spellings pass; the
    /// comparison is ordinal, and a lowercase "like" is refused.
    /// </summary>
    private static readonly HashSet<string> Operators = new(StringComparer.Ordinal) { "=", "!=", ">=", ">", "<=", "<", "LIKE" };

    public static void Map(Backend backend)
    {
        backend.MapApi("POST", "group/create", async context =>
        {
            string profile = context.RequireProfile();
            string gid = Guid.NewGuid().ToString("N");
            // An empty body keeps the generated id, while a body that is present must name a gid.
            if (context.Body.Length > 0)
            {
                gid = Wire.RequiredStr(Wire.Map(context.Body), "gid", 128);
            }

            string appId = context.AppId;
            // Only the group row is inserted. The creator becomes owner but gets no member row, so
            // a new group has a membersCount of 0 until somebody is added.
            int added = await context.Store.WriteAsync(writer => writer.Execute(
                "INSERT INTO groups (app_id, gid, name, metadata, owner) VALUES ($a, $g, NULL, NULL, $o) ON CONFLICT DO NOTHING",
                ("$a", appId), ("$g", gid), ("$o", profile))).ConfigureAwait(false);
            // ON CONFLICT DO NOTHING turns a taken gid into 0 inserted rows. That leaves the
            // existing group and its owner untouched and avoids a separate lookup before the
            // insert.
            if (added == 0)
            {
                throw new RefusedException(409, "the group exists");
            }

            return Wire.MessagePack(Wire.Envelope(Group(context, gid, null, false)));
        });

        backend.MapApi("POST", "group/name", async context =>
        {
            string profile = context.RequireProfile();
            Dictionary<string, object?> update = Wire.Map(context.Body);
            string gid = Wire.RequiredStr(update, "gid", 128);
            // The name is optional, and a null one is stored as NULL, which clears the group's
            // name.
            string? name = Wire.Str(update, "name", 128);
            string appId = context.AppId;
            await context.Store.WriteAsync(writer =>
            {
                RequireOwner(writer, appId, gid, profile);
                writer.Execute("UPDATE groups SET name = $n WHERE app_id = $a AND gid = $g", ("$n", name), ("$a", appId), ("$g", gid));
            }).ConfigureAwait(false);
            return Wire.MessagePack(Wire.Envelope(null));
        });

        backend.MapApi("POST", "group/metadata", async context =>
        {
            string profile = context.RequireProfile();
            Dictionary<string, object?> update = Wire.Map(context.Body);
            // The group's id travels under "id" in the two metadata calls, but under "gid" in the
            // name and rank calls.
            string gid = Wire.RequiredStr(update, "id", 128);
            byte[]? metadata = Wire.Bin(update, "metadata");
            string appId = context.AppId;
            await context.Store.WriteAsync(writer =>
            {
                RequireOwner(writer, appId, gid, profile);
                writer.Execute("UPDATE groups SET metadata = $m WHERE app_id = $a AND gid = $g", ("$m", metadata), ("$a", appId), ("$g", gid));
            }).ConfigureAwait(false);
            return Wire.MessagePack(Wire.Envelope(null));
        });

        backend.MapApi("POST", "group/member/metadata", async context =>
        {
            string profile = context.RequireProfile();
            Dictionary<string, object?> update = Wire.Map(context.Body);
            string gid = Wire.RequiredStr(update, "id", 128);
            byte[]? metadata = Wire.Bin(update, "metadata");
            string appId = context.AppId;
            // The caller's own profile is the pid of the condition, so no other membership can be
            // reached. Zero changed rows means the caller has no member row here, which covers an
            // unknown group and an owner who never joined.
            int changed = await context.Store.WriteAsync(writer => writer.Execute(
                "UPDATE group_members SET metadata = $m WHERE app_id = $a AND gid = $g AND pid = $p",
                ("$m", metadata), ("$a", appId), ("$g", gid), ("$p", profile))).ConfigureAwait(false);
            return changed == 0 ? Results.Text("not a member", statusCode: 403) : Wire.MessagePack(Wire.Envelope(null));
        });

        // One call covers joining, leaving and ranking: a rank adds or updates the member, and no
        // rank removes it. Say A owns the group. B sends its own pid with rank 1 and is inserted;
        // sending rank 2 afterwards gives 403; sending no rank deletes B's row. A may do any of
        // this for any pid.
        backend.MapApi("POST", "group/member/rank", async context =>
        {
            string profile = context.RequireProfile();
            Dictionary<string, object?> update = Wire.Map(context.Body);
            string gid = Wire.RequiredStr(update, "gid", 128);
            string pid = Wire.RequiredStr(update, "pid", 128);
            long? rank = Wire.Int32(update, "rank");
            string appId = context.AppId;
            await context.Store.WriteAsync(writer =>
            {
                // The owner is looked up through the writer's connection so that the checks and
                // the change below belong to the same write.
                string owner = Owner(writer.Connection, appId, gid) ?? throw new RefusedException(404, "no such group");
                if (owner != profile)
                {
                    // Another player joins or leaves by itself; ranks are the owner's to give or change.
                    bool member = writer.QueryOne("SELECT 1 FROM group_members WHERE app_id = $a AND gid = $g AND pid = $p", ("$a", appId), ("$g", gid), ("$p", pid)) is not null;
                    if (pid != profile)
                    {
                        throw new RefusedException(403, "only the owner changes another member");
                    }

                    if (member && rank is not null)
                    {
                        throw new RefusedException(403, "only the owner changes a member's rank");
                    }
                }

                if (rank is null)
                {
                    // Removing somebody who is not a member deletes nothing and still succeeds.
                    writer.Execute("DELETE FROM group_members WHERE app_id = $a AND gid = $g AND pid = $p", ("$a", appId), ("$g", gid), ("$p", pid));
                }
                else
                {
                    // The upsert changes only the rank of an existing member, so the membership's
                    // metadata survives a promotion.
                    writer.Execute("INSERT INTO group_members (app_id, gid, pid, rank) VALUES ($a, $g, $p, $r) ON CONFLICT (app_id, gid, pid) DO UPDATE SET rank = excluded.rank",
                        ("$a", appId), ("$g", gid), ("$p", pid), ("$r", rank));
                }
            }).ConfigureAwait(false);
            return Wire.MessagePack(Wire.Envelope(null));
        });

        backend.MapApi("POST", "group/batch", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> request = Wire.Map(context.Body);
            string? board = Wire.Str(request, "mainLdbRef", 256);
            bool v2 = Wire.Bool(request, "v2");
            var groups = Wire.Strings(request, "names", MaxGroups)
                .Where(gid => context.Store.Read(connection => Owner(connection, context.AppId, gid)) is not null)
                .Select(gid => (object?)Group(context, gid, board, v2)).ToList();
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?> { ["context"] = null, ["groups"] = groups })));
        });

        backend.MapApi("POST", "group/query", context =>
        {
            context.RequireProfile();
            Dictionary<string, object?> query = Wire.Map(context.Body);
            // A missing filter list is treated like an empty one, and both are refused below, so a
            // search cannot list all groups unfiltered.
            List<object?> filters = Wire.List(query, "filters", MaxFilters) ?? new List<object?>();
            if (filters.Count == 0)
            {
                throw Wire.Bad("at least one filter");
            }

            var where = new List<string>();
            var parameters = new List<(string, object?)> { ("$a", context.AppId) };
            for (int i = 0; i < filters.Count; i++)
            {
                Dictionary<string, object?> filter = filters[i] as Dictionary<string, object?> ?? throw Wire.Bad("a filter must be a map");
                string field = Wire.RequiredStr(filter, "field", 32);
                string op = Wire.RequiredStr(filter, "operator", 8);
                if (!Fields.TryGetValue(field, out string? column) || !Operators.Contains(op))
                {
                    throw Wire.Bad("unknown filter field or operator");
                }

                // A filter without a value compares with the empty string.
                string value = Wire.Str(filter, "value", 256) ?? string.Empty;
                where.Add(column + " " + op + " $v" + i);
                // A member count must be bound as a number: SQLite sorts every integer before any
                // text, so a count compared with the text "3" would never be greater. A value that
                // does not parse stays text.
                parameters.Add(("$v" + i, field == "membersCount" && long.TryParse(value, out long number) ? number : value));
            }

            // The order by gid makes it predictable which groups remain when more than MaxGroups
            // match.
            var rows = context.Store.Query("SELECT g.gid FROM groups g WHERE g.app_id = $a AND " + string.Join(" AND ", where) + " ORDER BY g.gid LIMIT " + MaxGroups, parameters.ToArray());
            string? board = Wire.Str(query, "mainLdbRef", 256);
            bool v2 = Wire.Bool(query, "v2");
            var groups = rows.Select(r => (object?)Group(context, (string)r[0]!, board, v2)).ToList();
            return Task.FromResult(Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?> { ["context"] = null, ["groups"] = groups })));
        });
    }

    /// <summary>
    /// Returns null when the group does not exist. It takes a bare connection so that it works both
    /// inside a write and in a plain read.
    /// </summary>
    internal static string? Owner(Microsoft.Data.Sqlite.SqliteConnection connection, string appId, string gid) =>
        BackendStore.QueryOne(connection, "SELECT owner FROM groups WHERE app_id = $a AND gid = $g", [("$a", appId), ("$g", gid)])?[0] as string;

    /// <summary>Whether <paramref name="profile"/> owns the group or is one of its members.</summary>
    internal static bool Belongs(Microsoft.Data.Sqlite.SqliteConnection connection, string appId, string gid, string profile) =>
        Owner(connection, appId, gid) == profile ||
        BackendStore.QueryOne(connection, "SELECT 1 FROM group_members WHERE app_id = $a AND gid = $g AND pid = $p", [("$a", appId), ("$g", gid), ("$p", profile)]) is not null;

    /// <summary>
    /// Meant to run inside the writer's work, ahead of the update it guards: it throws 404 for an
    /// unknown group and 403 for a caller who is not the owner.
    /// </summary>
    private static void RequireOwner(StoreWriter writer, string appId, string gid, string profile)
    {
        string owner = Owner(writer.Connection, appId, gid) ?? throw new RefusedException(404, "no such group");
        if (owner != profile)
        {
            throw new RefusedException(403, "only the group's owner changes its name and metadata");
        }
    }

    /// <summary>
    /// Builds the reply form of a group. The caller must know that the group exists, since the row
    /// is used without a null check.
    /// </summary>
    private static Dictionary<string, object?> Group(BackendContext context, string gid, string? board, bool v2)
    {
        object?[] row = context.Store.QueryOne("SELECT name, metadata FROM groups WHERE app_id = $a AND gid = $g", ("$a", context.AppId), ("$g", gid))!;
        var members = context.Store.Query("SELECT pid, rank, metadata FROM group_members WHERE app_id = $a AND gid = $g ORDER BY pid", ("$a", context.AppId), ("$g", gid))
            .Select(m => (object?)new Dictionary<string, object?> { ["pid"] = m[0], ["gid"] = gid, ["rank"] = (int)(long)m[1]!, ["metadata"] = m[2] }).ToList();
        // Without a board no score is read. The v2 flag selects the table, and the group's gid is
        // looked up in the id column of one or the pid column of the other.
        object? score = board is null
            ? null
            : context.Store.QueryOne(v2
                ? "SELECT score FROM leaderboard_entries WHERE app_id = $a AND board = $b AND id = $g"
                : "SELECT score FROM leaderboard_scores WHERE app_id = $a AND board = $b AND pid = $g", ("$a", context.AppId), ("$b", board), ("$g", gid))?[0];
        return new Dictionary<string, object?>
        {
            ["gid"] = gid,
            ["name"] = row[0],
            ["cheater"] = false,
            ["metadata"] = row[1],
            ["members"] = members,
            ["score"] = score is long value ? value.ToString(System.Globalization.CultureInfo.InvariantCulture) : null,
        };
    }
}
