using System.Text;

namespace Framework.Online;

/// <summary>
/// Names that go into URL paths. Each segment between "/" is percent-encoded (RFC 3986 unreserved characters
/// stay as they are), and a name that is empty or holds an empty, "." or ".." segment is refused, so no
/// name can change which path or query a request reaches. Ordinary names give the same URL as unescaped.
/// </summary>
public static class BlobPaths
{
    public const int MaxNameLength = 1024;

    /// <summary>The escaped name, or none when it is refused.</summary>
    public static string? Escape(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
        {
            return null;
        }

        var text = new StringBuilder(name.Length + 8);
        int start = 0;
        while (true)
        {
            int slash = name.IndexOf('/', start);
            string segment = slash < 0 ? name[start..] : name[start..slash];
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return null;
            }

            text.Append(Uri.EscapeDataString(segment));
            if (slash < 0)
            {
                return text.ToString();
            }

            text.Append('/');
            start = slash + 1;
        }
    }
}
