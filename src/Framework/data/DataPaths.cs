using System.Diagnostics.CodeAnalysis;

namespace Framework.Data;

/// <summary>The path forms of data files: their table keys have no extension.</summary>
internal static class DataPaths
{
    public const string DataExtension = ".qld";

    /// <summary>The path without the part of its last segment from the segment's last '.'; none stays none.</summary>
    [return: NotNullIfNotNull(nameof(path))]
    public static string? RemoveExtension(string? path)
    {
        if (path == null)
        {
            return null;
        }

        int segment = path.LastIndexOfAny(['/', '\\']) + 1;
        int dot = path.LastIndexOf('.');
        return dot >= segment ? path[..dot] : path;
    }
}
