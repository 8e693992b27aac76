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
    /// True for names of members and properties that hold secrets (tokens, keys, pass phrases, passwords and
    /// pass codes, PINs, sessions, cookies, authorisations, cipher salts, secrets, signatures), whose values no
    /// debug window shows.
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
               lower.Contains("apikey") || lower.Contains("privatekey") || lower.Contains("_key") ||
               lower.Contains("pwd") || lower.Contains("passcode") || lower.Contains("session") || lower.Contains("cookie") ||
               lower.Contains("bearer") || HasWord(name, "pin") || HasWord(name, "auth") || HasWord(name, "authorization");
    }

    // A short word that is part of longer harmless ones ("spine", "mapping", "author") counts only as a word of
    // the name: between camel-case humps, underscores, dashes, dots or digits.
    private static bool HasWord(string name, string word)
    {
        int start = 0;
        for (int i = 1; i <= name.Length; i++)
        {
            bool boundary = i == name.Length || !char.IsLetter(name[i]) || (char.IsUpper(name[i]) && char.IsLower(name[i - 1]));
            if (!boundary)
            {
                continue;
            }
            ReadOnlySpan<char> part = name.AsSpan(start, i - start).TrimStart("_-.0123456789");
            if (part.Equals(word, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
            start = i;
        }
        return false;
    }

    /// <summary>What a debug window shows in place of a secret.</summary>
    public const string Hidden = "(hidden)";

    internal static void ResetForTests()
    {
        Enabled = false;
        _refusalLogged = false;
    }
}
