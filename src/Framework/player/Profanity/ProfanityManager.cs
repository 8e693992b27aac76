using System.Globalization;
using System.Text.RegularExpressions;
using Framework.AssetManagement;

namespace Framework.SocialManagement;

/// <summary>
/// The offline profanity filter: word and expression lists packaged with the app, checked against a
/// normalised text (markup tags removed, look-alike characters read as letters, punctuation as blanks,
/// lower case). Main thread only.
/// </summary>
public static partial class ProfanityManager
{
    public const string LogId = "ProfanityManager";
    public const string ListFolder = "TessaroFramework/ProfanityList/";

    public static readonly string[] languages = ["EN", "nolang"];

    public static readonly char[] leetChar1 = ['5', '4', '!', '1', '|', '3', '7', '0', '8', '+'];
    public static readonly char[] leetChar2 = ['s', 'a', 'i', 'i', 'i', 'e', 't', 'o', 'b', 't'];
    public static readonly char[] separators = ['!', ',', '.', '/', '-', '_', '~', ';', ':', '\n', '\t', '\b', '\r'];

    private static bool initialized;
    private static List<string> wordList = new();
    private static List<string> expressionList = new();

    /// <summary>Raised by <see cref="CheckText"/> for a banned text, with the caller's event id.</summary>
    public static event Action<string?, ProfanityData>? OnProfanityDetected;

    [GeneratedRegex(@"(\[([a-f|A-F|0-9|/]{6}?)\])|(\[/?([pbius]{1,3}?)\])|(\[url=(.*?)\])")]
    private static partial Regex TagPattern();

    /// <summary>Loads the word and expression lists of every language suffix; a missing list is skipped.</summary>
    public static void Initialize()
    {
        wordList = new List<string>();
        expressionList = new List<string>();
        var assets = AssetManager.Instance;
        foreach (var language in languages)
        {
            AddWordsToList(assets?.TryGetAsset<string>(ListFolder + "bad-exps-" + language + ".csv"), true);
            AddWordsToList(assets?.TryGetAsset<string>(ListFolder + "bad-words-" + language + ".csv"), false);
        }
        initialized = true;
    }

    /// <summary>The result of checking the text; raises <see cref="OnProfanityDetected"/> when it is banned.</summary>
    public static ProfanityData CheckText(string? text, string? eventID)
    {
        var data = CheckTextImpl(text, eventID);
        if (data.blacklisted)
        {
            OnProfanityDetected?.Invoke(eventID, data);
        }
        return data;
    }

    /// <summary>The text with every banned word and expression found replaced by "*"; tags are kept.</summary>
    public static string? FilterText(string? text, string? eventID)
    {
        var data = CheckText(text, eventID);
        if (!data.blacklisted || text == null)
        {
            return text;
        }
        var positions = ReadablePositions(text);
        var result = text;
        if (data.wordsFound != null)
        {
            Log.DebugCategory(LogId, "FilterText: Found blacklisted words=" + string.Join(",", data.wordsFound.Select(w => w.value)));
            foreach (var word in data.wordsFound)
            {
                result = Mask(result, word, positions);
            }
        }
        if (data.expressionsFound != null)
        {
            Log.DebugCategory(LogId, "FilterText: Found blacklisted expressions=" + string.Join(",", data.expressionsFound.Select(w => w.value)));
            foreach (var expression in data.expressionsFound)
            {
                result = Mask(result, expression, positions);
            }
        }
        Log.DebugCategory(LogId, "FilterText: final string=" + result);
        return result;
    }

    /// <summary>The text without its colour, style and link tags; none for none.</summary>
    public static string? RemoveSpecialCharacters(string? text) => text == null ? null : TagPattern().Replace(text, string.Empty);

    /// <summary>The tag-free text with look-alikes read as letters, separators as blanks, and the rest in lower case.</summary>
    public static string? RemoveLeetAndSeparators(string? text)
    {
        var plain = RemoveSpecialCharacters(text);
        if (plain == null)
        {
            return null;
        }
        var culture = CultureInfo.CurrentCulture.TextInfo;
        var chars = plain.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            var leet = Array.IndexOf(leetChar1, chars[i]);
            chars[i] = leet >= 0 ? leetChar2[leet] : Array.IndexOf(separators, chars[i]) >= 0 ? ' ' : culture.ToLower(chars[i]);
        }
        return new string(chars);
    }

    /// <summary>A copy of <paramref name="str"/> with the found entry's positions replaced by <paramref name="c"/>.</summary>
    public static string ReplaceTextAtIndex(string str, BannedWord word, char c)
    {
        var chars = str.ToCharArray();
        var end = word.index + (word.value?.Length ?? 0);
        for (var i = Math.Max(0, word.index); i < end && i < chars.Length; i++)
        {
            chars[i] = c;
        }
        return new string(chars);
    }

    internal static void AddWordsToList(string? fileContent, bool expressions)
    {
        if (fileContent == null)
        {
            return;
        }
        foreach (var line in fileContent.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var piece = line.TrimEnd('\r');
            (expressions || piece.Contains(' ') ? expressionList : wordList).Add(piece);
        }
    }

    internal static ProfanityData CheckTextImpl(string? text, string? eventID)
    {
        text = string.IsNullOrEmpty(text) ? string.Empty : text;
        if (!initialized)
        {
            Initialize();
        }
        var readable = RemoveLeetAndSeparators(text)!;
        var data = new ProfanityData { text = text, readableText = readable };
        var position = 0;
        foreach (var piece in readable.Split(' '))
        {
            if (wordList.Contains(piece))
            {
                data.blacklisted = true;
                (data.wordsFound ??= new List<BannedWord>()).Add(new BannedWord(piece, position));
            }
            position += piece.Length + 1;
        }
        foreach (var expression in expressionList)
        {
            var index = CultureInfo.CurrentCulture.CompareInfo.IndexOf(readable, expression, CompareOptions.None);
            if (index >= 0)
            {
                data.blacklisted = true;
                (data.expressionsFound ??= new List<BannedWord>()).Add(new BannedWord(expression, index));
            }
        }
        return data;
    }

    // Positions found in the readable text are positions of the tag-free text; this maps each of them
    // back to the original text, so masking hits the banned characters and leaves the tags as they are.
    private static int[] ReadablePositions(string text)
    {
        var map = new List<int>(text.Length);
        var next = 0;
        foreach (Match tag in TagPattern().Matches(text))
        {
            for (var i = next; i < tag.Index; i++)
            {
                map.Add(i);
            }
            next = tag.Index + tag.Length;
        }
        for (var i = next; i < text.Length; i++)
        {
            map.Add(i);
        }
        return map.ToArray();
    }

    private static string Mask(string text, BannedWord word, int[] positions)
    {
        var chars = text.ToCharArray();
        var end = word.index + (word.value?.Length ?? 0);
        for (var i = Math.Max(0, word.index); i < end && i < positions.Length; i++)
        {
            chars[positions[i]] = '*';
        }
        return new string(chars);
    }

    internal static void ResetForTests()
    {
        initialized = false;
        wordList = new List<string>();
        expressionList = new List<string>();
        OnProfanityDetected = null;
    }
}
