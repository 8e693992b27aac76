using System.Text;

namespace Tessaro.Engine;

/// <summary>
/// Local file addresses: "file://" URLs (with three slashes, or four when an absolute folder was put
/// behind "file:///") and plain rooted paths.
/// </summary>
internal static class FileUrl
{
    private const string Scheme = "file://";

    /// <summary>The local path of a file address, or null when <paramref name="url"/> is not one (http, ...).</summary>
    internal static string? ToLocalPath(string url)
    {
        if (url.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            string rest = url[Scheme.Length..];
            if (OperatingSystem.IsWindows())
            {
                rest = rest.TrimStart('/');
                return rest.Length > 1 && rest[1] == ':' ? rest : "/" + rest;
            }

            return "/" + rest.TrimStart('/');
        }

        return !url.Contains("://", StringComparison.Ordinal) && Path.IsPathRooted(url) ? url : null;
    }

    /// <summary>
    /// The path with "%XX" escapes read as single-byte (Windows-1252) characters, the form the asset
    /// layer's URL escaping writes; null when it holds no escape.
    /// </summary>
    internal static string? Unescape(string path)
    {
        if (!path.Contains('%'))
        {
            return null;
        }

        var text = new StringBuilder(path.Length);
        for (int i = 0; i < path.Length; i++)
        {
            if (path[i] == '%' && i + 2 < path.Length && IsHex(path[i + 1]) && IsHex(path[i + 2]))
            {
                int code = Convert.ToInt32(path.Substring(i + 1, 2), 16);
                text.Append(code switch { 0x8E => 'Ž', 0x9E => 'ž', 0x9F => 'Ÿ', _ => (char)code });
                i += 2;
            }
            else
            {
                text.Append(path[i]);
            }
        }

        return text.ToString();
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);
}
