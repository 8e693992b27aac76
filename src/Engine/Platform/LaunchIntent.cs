namespace Tessaro.Engine;

/// <summary>
/// What the operating system handed the app when it launched it: a data link and a bundle of extras.
/// The desktop has no launch intent, so the program fills this from its command line
/// (<c>--launch-url &lt;link&gt;</c>, <c>--launch-extra key=value</c>) and tests set it directly. The intent
/// keeps its values while the app runs; regaining focus counts as the app being resumed with it.
/// Main thread only.
/// </summary>
public static class LaunchIntent
{
    public const string UrlOption = "--launch-url";
    public const string ExtraOption = "--launch-extra";

    private static Dictionary<string, string>? _extras;

    /// <summary>The intent's data link, or none when it carries no data.</summary>
    public static string? Data { get; set; }

    /// <summary>The intent's extras, or none when the intent carries no extras bundle at all.</summary>
    public static IReadOnlyDictionary<string, string>? Extras => _extras;

    /// <summary>Adds or replaces one extra, creating the bundle when there is none.</summary>
    public static void SetExtra(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        (_extras ??= new Dictionary<string, string>(StringComparer.Ordinal))[key] = value;
    }

    /// <summary>Drops the extras bundle: the intent then has no extras.</summary>
    public static void ClearExtras() => _extras = null;

    /// <summary>
    /// Reads the launch options of a command line; other arguments are left alone. An option without its
    /// value is ignored; an extra written without "=" is a key with an empty value (a flag).
    /// </summary>
    public static void ReadCommandLine(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        for (int i = 0; i < args.Count - 1; i++)
        {
            if (args[i] == UrlOption)
            {
                Data = args[++i];
            }
            else if (args[i] == ExtraOption)
            {
                string extra = args[++i];
                int equals = extra.IndexOf('=', StringComparison.Ordinal);
                if (equals < 0)
                {
                    SetExtra(extra, string.Empty);
                }
                else
                {
                    SetExtra(extra[..equals], extra[(equals + 1)..]);
                }
            }
        }
    }

    internal static void ResetForTests()
    {
        Data = null;
        _extras = null;
    }
}
