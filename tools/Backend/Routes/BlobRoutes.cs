/*
 * Registers the HTTP routes that read and write stored blobs and secrets, and decides who may
 * touch which row. Map binds each route to a handler for one storage kind; raw reads and writes
 * branch on the path prefix, so secrets follow their own path with a social token while blobs need
 * a player profile. Names are checked before they reach a query, and every write goes through the
 * store's writer callback. Handlers refuse a request either by throwing (malformed names, wrong
 * application, missing token) or by returning a 403 or 404 result once a row has been looked up.
 */
using Microsoft.AspNetCore.Http;

namespace Tessaro.Backend.Routes;

/// <summary>
/// "file-storage" and "volatile-storage": raw blobs under "/raw/{appId}/{name}", batch reads, and the
/// user secrets under "/raw/user-secrets/{network}/{socialId}/{appId}/{path}". A player writes only under
/// its own profile and reads application blobs, its own blobs and the public blobs of others; a user
/// secret belongs to the social token that first wrote it.
/// </summary>
internal static class BlobRoutes
{
    /// <summary>
    /// Counted in chars over whatever string is checked: for raw routes that includes the app id or
    /// the secrets prefix, for batch reads only the blob name.
    /// </summary>
    public const int MaxNameLength = 512;
    private const string SecretsPrefix = "user-secrets/";

    /// <summary>
    /// The catch-all parameter keeps the slashes, so the handlers receive everything after "/raw/"
    /// as one string and split it themselves.
    /// </summary>
    public static void Map(Backend backend)
    {
        foreach (string storage in new[] { "file-storage", "volatile-storage" })
        {
            string kind = storage;
            backend.MapApi("GET", storage + "/raw/{**path}", context => Get(context, kind, (string)context.Http.Request.RouteValues["path"]!));
            backend.MapApi("PUT", storage + "/raw/{**path}", context => Put(context, kind, (string)context.Http.Request.RouteValues["path"]!));
            backend.MapApi("POST", storage + "/batch", context => Batch(context, kind));
        }
    }

    /// <summary>Refuses names that are empty, too long, or hold empty, "." or ".." segments, backslashes or control characters.</summary>
    public static string CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
        {
            throw Wire.Bad("bad blob name length");
        }

        foreach (char c in name)
        {
            if (c < 0x20 || c == '\\' || c == 0x7f)
            {
                throw Wire.Bad("bad character in blob name");
            }
        }

        // Splitting also catches a leading, trailing or doubled slash, since each yields an empty
        // segment: "a//b" gives "a", "", "b" and is refused.
        foreach (string segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                throw Wire.Bad("bad segment in blob name");
            }
        }

        return name;
    }

    /// <summary>
    /// Turns "app1/p7/profile" into ("app1", "p7/profile"). The app id in the path must equal the
    /// one in the request context, so the path cannot select another application's rows.
    /// </summary>
    private static (string AppId, string Name) Split(BackendContext context, string path)
    {
        CheckName(path);
        // IndexOf gives -1 when there is no slash, which the test below refuses along with an
        // empty app id or an empty name.
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0 || slash == path.Length - 1)
        {
            throw Wire.Bad("expected /raw/{appId}/{name}");
        }

        string appId = path[..slash];
        if (appId != context.AppId)
        {
            throw new RefusedException(403, "the path names another application");
        }

        return (appId, path[(slash + 1)..]);
    }

    private static Task<IResult> Get(BackendContext context, string storage, string path)
    {
        // Tested before anything else, because Split would take "user-secrets" for an app id and
        // RequireProfile would ask for a profile where a secret needs a social token.
        if (path.StartsWith(SecretsPrefix, StringComparison.Ordinal))
        {
            return Task.FromResult(GetSecret(context, path));
        }

        string profile = context.RequireProfile();
        var (appId, name) = Split(context, path);
        object?[]? row = context.Store.QueryOne(
            "SELECT content, content_type, owner FROM blobs WHERE storage = $s AND app_id = $a AND name = $n",
            ("$s", storage), ("$a", appId), ("$n", name));
        if (row is null)
        {
            return Task.FromResult(Results.Text("no such blob", statusCode: 404));
        }

        return Task.FromResult(Readable(name, row[2] as string, profile)
            ? Results.Bytes((byte[])row[0]!, (string)row[1]!)
            : Results.Text("the blob is another player's private data", statusCode: 403));
    }

    /// <summary>
    /// Whether <paramref name="reader"/> may read a blob: application blobs (those not under their owner's
    /// profile, which players never write) and the owner's public blobs ("{pid}/profile", "{pid}/presence",
    /// "{pid}/obj/{name}", which other players read) are for every player; every other blob under a
    /// profile is its owner's.
    /// </summary>
    internal static bool Readable(string name, string? owner, string reader)
    {
        // The slash after the owner keeps ids with a common start apart: with owner "p7", the name
        // "p70/save" is not under that profile.
        if (owner is null || owner == reader || !name.StartsWith(owner + "/", StringComparison.Ordinal))
        {
            return true;
        }

        // For owner "p7", "p7/obj/a" leaves "obj/a" and is public, "p7/obj/" leaves only the
        // four-character prefix and is private, and so is "p7/save".
        string rest = name[(owner.Length + 1)..];
        return rest is "profile" or "presence" || (rest.StartsWith("obj/", StringComparison.Ordinal) && rest.Length > 4);
    }

    private static async Task<IResult> Put(BackendContext context, string storage, string path)
    {
        if (path.StartsWith(SecretsPrefix, StringComparison.Ordinal))
        {
            return await PutSecret(context, path).ConfigureAwait(false);
        }

        string profile = context.RequireProfile();
        var (appId, name) = Split(context, path);
        // This check makes the stored owner equal to the first segment of the name, which Readable
        // relies on to recognise private blobs. Without the slash, "p7" could write under "p70".
        if (!name.StartsWith(profile + "/", StringComparison.Ordinal))
        {
            throw new RefusedException(403, "a player may only write blobs under its own profile");
        }

        // The type is stored with the blob and sent back by Get, so a missing header gets a
        // default and a long one is cut to 128 characters.
        string contentType = context.Http.Request.ContentType ?? Wire.MessagePackType;
        contentType = contentType.Length > 128 ? contentType[..128] : contentType;
        byte[] body = context.Body;
        // Only the exact "{profile}/profile" blob in file-storage feeds the players registry. It
        // is parsed here, before the write is submitted; null means that the blob alone is stored.
        ProfileRoutes.RegistryEntry? registry = storage == "file-storage" && name == profile + "/profile" ? ProfileRoutes.RegistryEntryOf(body) : null;
        long now = BackendStore.NowMs();
        await context.Store.WriteAsync(writer =>
        {
            // The blob and the players registry change together or not at all.
            writer.Execute(
                "INSERT INTO blobs (storage, app_id, name, content, content_type, owner, updated_ms) VALUES ($s, $a, $n, $c, $t, $o, $u) " +
                "ON CONFLICT (storage, app_id, name) DO UPDATE SET content = excluded.content, content_type = excluded.content_type, owner = excluded.owner, updated_ms = excluded.updated_ms",
                ("$s", storage), ("$a", appId), ("$n", name), ("$c", body), ("$t", contentType), ("$o", profile), ("$u", now));
            if (registry is { } entry)
            {
                ProfileRoutes.IndexProfile(writer, appId, profile, entry);
            }
        }).ConfigureAwait(false);
        return Results.Ok();
    }

    private static Task<IResult> Batch(BackendContext context, string storage)
    {
        string profile = context.RequireProfile();
        Dictionary<string, object?> request = Wire.Map(context.Body);
        List<string> names = Wire.Strings(request, "names", context.Options.MaxBatchNames);
        // All names are checked before the first query, so one bad name refuses the whole batch.
        // They carry no app id; the query takes it from the context.
        names.ForEach(name => CheckName(name));
        // Filled inside the read callback below. A name requested twice just sets the same key
        // again, so it appears once in the answer.
        var files = new Dictionary<string, object?>(StringComparer.Ordinal);
        context.Store.Read(connection =>
        {
            foreach (string name in names)
            {
                object?[]? row = BackendStore.QueryOne(connection,
                    "SELECT content, owner FROM blobs WHERE storage = $s AND app_id = $a AND name = $n",
                    [("$s", storage), ("$a", context.AppId), ("$n", name)]);
                // Another player's private blob is left out, as a missing one is.
                if (row is not null && Readable(name, row[1] as string, profile))
                {
                    files[name] = row[0];
                }
            }

            return files;
        });

        return Task.FromResult(Wire.MessagePack(Wire.Envelope(new Dictionary<string, object?>
        {
            ["context"] = Wire.Str(request, "context"),
            ["files"] = files,
        })));
    }

    /// <summary>
    /// Parses and authorises a secret path for both reading and writing, so the two apply the same
    /// checks before touching the table.
    /// </summary>
    private static (string Network, string SocialId, string AppId, string Path, string TokenHash) Secret(BackendContext context, string path)
    {
        CheckName(path);
        // The limit of 4 leaves later slashes in the last part: "user-secrets/net/42/app1/a/b"
        // gives "net", "42", "app1" and "a/b".
        string[] parts = path[SecretsPrefix.Length..].Split('/', 4);
        if (parts.Length < 4)
        {
            throw Wire.Bad("expected user-secrets/{network}/{socialId}/{appId}/{path}");
        }

        string? authorization = context.Header("Authorization");
        // The network name doubles as the authorization scheme, so a path under "net" needs a
        // header starting with "net ", matched by case and followed by at least one character.
        string scheme = parts[0] + " ";
        if (authorization is null || !authorization.StartsWith(scheme, StringComparison.Ordinal) || authorization.Length <= scheme.Length || authorization.Length > 4096)
        {
            throw new RefusedException(401, "missing social token");
        }

        if (context.Header("X-TS-" + parts[0] + "-id") is { } socialId && socialId != parts[1])
        {
            throw new RefusedException(403, "the social id header names another user");
        }

        // Only the hash of the token leaves this method; it is what the table stores and what both
        // callers compare.
        return (parts[0], parts[1], parts[2], parts[3], BackendStore.Hash(authorization[scheme.Length..]));
    }

    private static IResult GetSecret(BackendContext context, string path)
    {
        var secret = Secret(context, path);
        object?[]? row = context.Store.QueryOne(
            "SELECT content, token_hash FROM secrets WHERE network = $n AND social_id = $s AND app_id = $a AND path = $p",
            ("$n", secret.Network), ("$s", secret.SocialId), ("$a", secret.AppId), ("$p", secret.Path));
        if (row is null)
        {
            return Results.Text("no such secret", statusCode: 404);
        }

        return (string)row[1]! == secret.TokenHash
            ? Results.Bytes((byte[])row[0]!, "application/octet-stream")
            : Results.Text("the secret belongs to another social account", statusCode: 403);
    }

    private static async Task<IResult> PutSecret(BackendContext context, string path)
    {
        var secret = Secret(context, path);
        byte[] body = context.Body;
        // The ownership check and the write share one writer callback, so the decision rests on
        // the row as the writer sees it. False means nothing was written and becomes the 403
        // below.
        bool written = await context.Store.WriteAsync(writer =>
        {
            object?[]? row = writer.QueryOne(
                "SELECT token_hash FROM secrets WHERE network = $n AND social_id = $s AND app_id = $a AND path = $p",
                ("$n", secret.Network), ("$s", secret.SocialId), ("$a", secret.AppId), ("$p", secret.Path));
            if (row is not null && (string)row[0]! != secret.TokenHash)
            {
                return false;
            }

            // The first write stores the token hash and so claims the secret. A later write
            // replaces only the content, leaving the hash as it was.
            writer.Execute(
                "INSERT INTO secrets (network, social_id, app_id, path, token_hash, content) VALUES ($n, $s, $a, $p, $h, $c) " +
                "ON CONFLICT (network, social_id, app_id, path) DO UPDATE SET content = excluded.content",
                ("$n", secret.Network), ("$s", secret.SocialId), ("$a", secret.AppId), ("$p", secret.Path), ("$h", secret.TokenHash), ("$c", body));
            return true;
        }).ConfigureAwait(false);
        return written ? Results.Ok() : Results.Text("the secret belongs to another social account", statusCode: 403);
    }
}
