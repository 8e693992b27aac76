using Microsoft.AspNetCore.Http;

namespace Tessaro.Backend.Routes;

/// <summary>
/// The static files host that stands for the content bucket: GET "/static/{path}" serves a file of the
/// static folder. A path that leaves the folder once normalised, or names no file, is 404.
/// </summary>
public static class StaticFileRoutes
{
    public const string Bucket = "static";

    public static void Map(Backend backend)
    {
        backend.MapPath("GET", "/" + Bucket + "/{**path}", context =>
        {
            string? path = context.Http.Request.RouteValues["path"] as string;
            string? file = Resolve(context.Options.StaticFolder, path);
            if (file is null)
            {
                return Task.FromResult(Results.Text("not found", statusCode: StatusCodes.Status404NotFound));
            }

            string type = Path.GetExtension(file).Equals(".json", StringComparison.OrdinalIgnoreCase) ? Wire.JsonType : "application/octet-stream";
            return Task.FromResult(Results.Bytes(File.ReadAllBytes(file), type));
        });
    }

    /// <summary>The file inside <paramref name="folder"/> that <paramref name="relative"/> names, or none.</summary>
    public static string? Resolve(string folder, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0', StringComparison.Ordinal) || relative.Contains('\\', StringComparison.Ordinal))
        {
            return null;
        }

        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }

        // A link anywhere below the folder could point out of it: such paths are refused like a path that leaves it.
        string current = root;
        foreach (string segment in Path.GetRelativePath(root, full).Split(Path.DirectorySeparatorChar))
        {
            current = Path.Combine(current, segment);
            if (new FileInfo(current).LinkTarget is not null)
            {
                return null;
            }
        }

        return full;
    }
}
