/*
 * Keeps named saves per profile, one row in saves for each pair of profile and filename. The write
 * handler checks the whole pack, encodes metadata and content as two separate blobs, upserts them
 * together and answers with what it stored. Both read handlers share Read, which fetches and
 * decodes just one of the two blobs.
 */
using Microsoft.AspNetCore.Http;

namespace Tessaro.Backend.Routes;

/// <summary>The cloud save: "save-write", "save-content" and "save-metadata", each for the caller's own profile only.</summary>
internal static class SaveRoutes
{
    public const int MaxFiles = 64;

    public static void Map(Backend backend)
    {
        backend.MapFunction("save-write", "POST", async context =>
        {
            string profile = context.RequireProfile();
            Dictionary<string, object?> pack = Wire.Map(context.Body);
            string filename = BlobRoutes.CheckName(Wire.Str(pack, "filename", 128) ?? "save");
            Dictionary<string, object?>? metadata = Wire.SubMap(pack, "metadata");
            Dictionary<string, object?>? content = Wire.SubMap(pack, "content");
            Dictionary<string, object?>? files = content is null ? null : Wire.SubMap(content, "files");
            if (files is not null)
            {
                // Count, names and value types are checked before anything is encoded, so one bad
                // file refuses the whole save. Exactly MaxFiles files still pass.
                if (files.Count > MaxFiles)
                {
                    throw Wire.Bad("too many files");
                }

                foreach (var (name, value) in files)
                {
                    BlobRoutes.CheckName(name);
                    if (value is not byte[])
                    {
                        throw Wire.Bad("a saved file must be binary data");
                    }
                }
            }

            // Only these two members are kept, each 0 if missing; other metadata the client sends
            // is dropped.
            var storedMetadata = metadata is null ? null : new Dictionary<string, object?>
            {
                ["progress"] = Wire.Long(metadata, "progress") ?? 0L,
                ["profileLevel"] = Wire.Int32(metadata, "profileLevel") ?? 0L,
            };
            // The wrapper is built even without files, so content is never NULL, while missing
            // metadata is.
            var storedContent = new Dictionary<string, object?> { ["files"] = files };
            byte[]? metadataBytes = storedMetadata is null ? null : Wire.Encode(storedMetadata);
            byte[] contentBytes = Wire.Encode(storedContent);
            long now = BackendStore.NowMs();
            // Replaces both blobs without merging: saving file a over a save of a and b leaves
            // only a, and a save without metadata clears the earlier one.
            await context.Store.WriteAsync(writer => writer.Execute(
                "INSERT INTO saves (profile_id, filename, metadata, content, updated_ms) VALUES ($p, $f, $m, $c, $u) " +
                "ON CONFLICT (profile_id, filename) DO UPDATE SET metadata = excluded.metadata, content = excluded.content, updated_ms = excluded.updated_ms",
                ("$p", profile), ("$f", filename), ("$m", metadataBytes), ("$c", contentBytes), ("$u", now))).ConfigureAwait(false);
            return Wire.MessagePack(Wire.Encode(new Dictionary<string, object?>
            {
                ["metadata"] = storedMetadata,
                ["content"] = storedContent,
                ["filename"] = filename,
            }));
        });

        backend.MapFunction("save-content", "POST", context => Task.FromResult(Read(context, "content")));
        backend.MapFunction("save-metadata", "POST", context => Task.FromResult(Read(context, "metadata")));
    }

    private static IResult Read(BackendContext context, string column)
    {
        string profile = context.RequireProfile();
        Dictionary<string, object?> pack = Wire.Map(context.Body);
        string filename = BlobRoutes.CheckName(Wire.Str(pack, "filename", 128) ?? "save");
        // A column name cannot be a bound parameter, so one of two fixed names is chosen here.
        object?[]? row = context.Store.QueryOne(
            "SELECT " + (column == "content" ? "content" : "metadata") + " FROM saves WHERE profile_id = $p AND filename = $f",
            ("$p", profile), ("$f", filename));
        // A missing save and a NULL column both end as null in a normal reply, so the client
        // cannot tell them apart.
        object? data = row?[0] is byte[] stored ? Wire.Decode(stored) : null;
        return Wire.MessagePack(Wire.Envelope(data));
    }
}
