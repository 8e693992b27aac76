using Framework;
using Framework.Data;

namespace QuilData;

/// <summary>
/// Names a game-data table manager and the data files that feed it. Paths are relative to the read-only
/// app data and may carry their extension; a <see cref="Directory"/> feeds every file directly inside it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class GameDataManagerAttribute : Attribute
{
    public string? Name { get; set; }

    public string? File { get; set; }

    public string[]? Files { get; set; }

    public string? Directory { get; set; }

    /// <summary>
    /// <see cref="File"/>, then <see cref="Files"/>, then the files of <see cref="Directory"/> (".meta" files
    /// left out), each without extension unless <paramref name="getExtension"/>. A failure, such as a
    /// missing folder, is logged and the list gathered so far is returned.
    /// </summary>
    public List<string> ResolveDataPath(bool getExtension, string streamingAssetsDir)
    {
        var paths = new List<string>();
        try
        {
            AddPath(paths, File, getExtension);
            foreach (string? file in Files ?? [])
            {
                AddPath(paths, file, getExtension);
            }

            if (Directory != null)
            {
                AddDirectory(paths, getExtension, streamingAssetsDir);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Exception(ex);
        }

        return paths;
    }

    private void AddDirectory(List<string> paths, bool getExtension, string streamingAssetsDir)
    {
        string[] listed = System.IO.Directory.GetFiles(Path.Combine(streamingAssetsDir, Directory!));
        // The platform lists in no fixed order; a stable one keeps table merges the same on every run.
        Array.Sort(listed, StringComparer.Ordinal);
        foreach (string listedPath in listed)
        {
            if (listedPath.EndsWith(".meta", StringComparison.Ordinal))
            {
                continue;
            }

            string path = streamingAssetsDir.Length > 0 ? listedPath.Replace(streamingAssetsDir, "", StringComparison.Ordinal) : listedPath;
            path = path.Replace('\\', '/').TrimStart('/', '\\');
            paths.Add(getExtension ? path : DataPaths.RemoveExtension(path)!);
        }
    }

    private static void AddPath(List<string> paths, string? file, bool getExtension)
    {
        if (!string.IsNullOrEmpty(file))
        {
            paths.Add(getExtension ? file : DataPaths.RemoveExtension(file)!);
        }
    }
}
