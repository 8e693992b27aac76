using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>
/// Whether the developer tools may open: on in development builds only. The debug windows can read any
/// object of the running game, run downloaded code and edit device files, so every window's
/// <c>Show</c> does nothing (with one warning) while this is off. The setting comes from the app; the
/// sample turns it on with the launch argument "--developer".
/// </summary>
public static class DeveloperTools
{
    private static bool _refusalLogged;

    public static bool Enabled { get; set; }

    /// <summary>True when the tools are on; otherwise logs, once, that they are off and returns false.</summary>
    public static bool Allow(string tool)
    {
        if (Enabled)
        {
            return true;
        }

        if (!_refusalLogged)
        {
            _refusalLogged = true;
            Log.Warning("The developer tools are off in this build; {0} was not opened.", tool);
        }

        return false;
    }

    /// <summary>
    /// True for names of members and properties that hold secrets (tokens, keys, pass phrases, passwords,
    /// cipher salts, secrets, signatures), whose values no debug window shows.
    /// </summary>
    public static bool IsSecretName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        string lower = name.ToLowerInvariant();
        return lower.Contains("token") || lower.Contains("secret") || lower.Contains("password") || lower.Contains("passphrase") ||
               lower.Contains("pass_phrase") || lower.Contains("salt") || lower.Contains("signature") || lower.Contains("credential") ||
               lower == "key" || lower.EndsWith("key", StringComparison.Ordinal) && !lower.EndsWith("hotkey", StringComparison.Ordinal) ||
               lower.Contains("apikey") || lower.Contains("privatekey") || lower.Contains("_key");
    }

    /// <summary>What a debug window shows in place of a secret.</summary>
    public const string Hidden = "(hidden)";

    internal static void ResetForTests()
    {
        Enabled = false;
        _refusalLogged = false;
    }
}
