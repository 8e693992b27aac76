using System.Text;

namespace Framework.AssetManagement;

/// <summary>URL escaping of the accented letters that some players' web requests cannot send as they are.</summary>
public static partial class PathHelper
{
    /// <summary>The characters <see cref="EscapeURL"/> replaces; paired by index with <see cref="SpecialCharASCII"/>.</summary>
    public static readonly string[] SpecialChar = BuildSpecialChars();

    /// <summary>"%" and the two upper-case hexadecimal digits of each character's Windows-1252 code.</summary>
    public static readonly string[] SpecialCharASCII = Array.ConvertAll(SpecialChar, c => "%" + WindowsCode(c[0]).ToString("X2"));

    /// <summary>Replaces every character of <see cref="SpecialChar"/> by its escape; every other character stays.</summary>
    public static string EscapeURL(string url)
    {
        int first = 0;
        while (first < url.Length && EscapeIndex(url[first]) < 0)
        {
            first++;
        }

        if (first == url.Length)
        {
            return url;
        }

        var text = new StringBuilder(url.Length + 16).Append(url, 0, first);
        for (int i = first; i < url.Length; i++)
        {
            int index = EscapeIndex(url[i]);
            if (index < 0)
            {
                text.Append(url[i]);
            }
            else
            {
                text.Append(SpecialCharASCII[index]);
            }
        }

        return text.ToString();
    }

    private static string[] BuildSpecialChars()
    {
        var chars = new List<string> { "\u017D", "\u017E", "\u0178" };
        foreach ((int from, int to) in new[] { (0xA1, 0xAA), (0xC0, 0xD6), (0xD9, 0xF6), (0xF9, 0xFF) })
        {
            for (int c = from; c <= to; c++)
            {
                chars.Add(((char)c).ToString());
            }
        }

        return chars.ToArray();
    }

    private static int WindowsCode(char c) => c switch
    {
        '\u017D' => 0x8E,
        '\u017E' => 0x9E,
        '\u0178' => 0x9F,
        _ => c,
    };

    /// <summary>The table index of a character, or -1 when it is not escaped (same order as <see cref="BuildSpecialChars"/>).</summary>
    private static int EscapeIndex(char c) => c switch
    {
        '\u017D' => 0,
        '\u017E' => 1,
        '\u0178' => 2,
        >= '\u00A1' and <= '\u00AA' => 3 + (c - 0xA1),
        >= '\u00C0' and <= '\u00D6' => 13 + (c - 0xC0),
        >= '\u00D9' and <= '\u00F6' => 36 + (c - 0xD9),
        >= '\u00F9' and <= '\u00FF' => 66 + (c - 0xF9),
        _ => -1,
    };
}
