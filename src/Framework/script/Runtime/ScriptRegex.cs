using System.Reflection;
using System.Text.RegularExpressions;

namespace QuilScript;

/// <summary>
/// The regular expressions scripts create and call: the platform's, with a match time-out of at most
/// <see cref="ScriptCompilerSettings.ScriptRegexTimeout"/>, so that a catastrophic pattern ends with an error
/// instead of freezing the frame. The compiler binds a script's <c>new Regex(..)</c> and static
/// <c>Regex.IsMatch(..)</c> etc. to the members of the same signature here; a static member that runs a
/// match and has no counterpart here is refused.
/// </summary>
internal sealed class ScriptRegex : Regex
{
    // Static members of Regex that run a pattern over an input.
    private static readonly HashSet<string> Matching = new(StringComparer.Ordinal)
    {
        nameof(IsMatch), nameof(Match), nameof(Matches), nameof(Replace), nameof(Split), nameof(Count), nameof(EnumerateMatches), nameof(EnumerateSplits),
    };

    public ScriptRegex(string pattern)
        : base(pattern, RegexOptions.None, Limit(InfiniteMatchTimeout))
    {
    }

    public ScriptRegex(string pattern, RegexOptions options)
        : base(pattern, options, Limit(InfiniteMatchTimeout))
    {
    }

    public ScriptRegex(string pattern, RegexOptions options, TimeSpan matchTimeout)
        : base(pattern, options, Limit(matchTimeout))
    {
    }

    public static new bool IsMatch(string input, string pattern) => Regex.IsMatch(input, pattern, RegexOptions.None, Limit(InfiniteMatchTimeout));

    public static new bool IsMatch(string input, string pattern, RegexOptions options) => Regex.IsMatch(input, pattern, options, Limit(InfiniteMatchTimeout));

    public static new bool IsMatch(string input, string pattern, RegexOptions options, TimeSpan matchTimeout) => Regex.IsMatch(input, pattern, options, Limit(matchTimeout));

    public static new Match Match(string input, string pattern) => Regex.Match(input, pattern, RegexOptions.None, Limit(InfiniteMatchTimeout));

    public static new Match Match(string input, string pattern, RegexOptions options) => Regex.Match(input, pattern, options, Limit(InfiniteMatchTimeout));

    public static new Match Match(string input, string pattern, RegexOptions options, TimeSpan matchTimeout) => Regex.Match(input, pattern, options, Limit(matchTimeout));

    public static new MatchCollection Matches(string input, string pattern) => Regex.Matches(input, pattern, RegexOptions.None, Limit(InfiniteMatchTimeout));

    public static new MatchCollection Matches(string input, string pattern, RegexOptions options) => Regex.Matches(input, pattern, options, Limit(InfiniteMatchTimeout));

    public static new MatchCollection Matches(string input, string pattern, RegexOptions options, TimeSpan matchTimeout) => Regex.Matches(input, pattern, options, Limit(matchTimeout));

    public static new string Replace(string input, string pattern, string replacement) => Regex.Replace(input, pattern, replacement, RegexOptions.None, Limit(InfiniteMatchTimeout));

    public static new string Replace(string input, string pattern, string replacement, RegexOptions options) => Regex.Replace(input, pattern, replacement, options, Limit(InfiniteMatchTimeout));

    public static new string Replace(string input, string pattern, string replacement, RegexOptions options, TimeSpan matchTimeout) =>
        Regex.Replace(input, pattern, replacement, options, Limit(matchTimeout));

    public static new string[] Split(string input, string pattern) => Regex.Split(input, pattern, RegexOptions.None, Limit(InfiniteMatchTimeout));

    public static new string[] Split(string input, string pattern, RegexOptions options) => Regex.Split(input, pattern, options, Limit(InfiniteMatchTimeout));

    public static new string[] Split(string input, string pattern, RegexOptions options, TimeSpan matchTimeout) => Regex.Split(input, pattern, options, Limit(matchTimeout));

    public static new int Count(string input, string pattern) => new ScriptRegex(pattern).Count(input);

    public static new int Count(string input, string pattern, RegexOptions options) => new ScriptRegex(pattern, options).Count(input);

    public static new int Count(string input, string pattern, RegexOptions options, TimeSpan matchTimeout) => new ScriptRegex(pattern, options, matchTimeout).Count(input);

    /// <summary>The member a script binds in place of <paramref name="method"/>: itself, its time-limited counterpart, or null when refused.</summary>
    internal static MethodInfo? Substitute(MethodInfo method)
    {
        if (method.DeclaringType != typeof(Regex) || !method.IsStatic || !Matching.Contains(method.Name))
        {
            return method;
        }
        Type[] parameters = Array.ConvertAll(method.GetParameters(), parameter => parameter.ParameterType);
        return typeof(ScriptRegex).GetMethod(method.Name, BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly, parameters);
    }

    /// <summary>The class a script's allocation creates: this one for a regular expression.</summary>
    internal static Type Created(Type type) => type == typeof(Regex) ? typeof(ScriptRegex) : type;

    private static TimeSpan Limit(TimeSpan asked)
    {
        TimeSpan limit = ScriptCompilerSettings.ScriptRegexTimeout;
        return asked == InfiniteMatchTimeout || asked > limit ? limit : asked;
    }
}
