using System.Globalization;
using System.Text;

namespace Framework.Helpers;

/// <summary>Raw text bytes, byte-order marks, source literals and path joining.</summary>
public static class StringHelper
{
    /// <summary>The raw UTF-16 code units of <paramref name="str"/>, little-endian, two bytes each; no encoding step.</summary>
    public static byte[] GetBytes(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var bytes = new byte[str.Length * 2];
        for (var i = 0; i < str.Length; i++)
        {
            bytes[2 * i] = (byte)str[i];
            bytes[(2 * i) + 1] = (byte)(str[i] >> 8);
        }
        return bytes;
    }

    /// <summary>The inverse of <see cref="GetBytes"/>: each little-endian byte pair is one code unit.</summary>
    public static string GetString(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length % 2 != 0)
        {
            throw new ArgumentException("The byte count must be even.", nameof(bytes));
        }
        return string.Create(bytes.Length / 2, bytes, static (chars, source) =>
        {
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = (char)(source[2 * i] | (source[(2 * i) + 1] << 8));
            }
        });
    }

    public static bool HasUtf8Bom(byte[]? data) =>
        data != null && data.Length > 2 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF;

    /// <summary><paramref name="data"/> itself without a UTF-8 mark, otherwise a new array of the bytes after it.</summary>
    public static byte[] RemoveUtf8Bom(byte[] data) => HasUtf8Bom(data) ? data[3..] : data;

    /// <summary><paramref name="input"/> as a double-quoted C# string literal whose escapes decode back to it.</summary>
    public static string ToLiteral(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var literal = new StringBuilder(input.Length + 2);
        literal.Append('"');
        foreach (var c in input)
        {
            switch (c)
            {
                case '"': literal.Append("\\\""); break;
                case '\\': literal.Append("\\\\"); break;
                case '\0': literal.Append("\\0"); break;
                case '\a': literal.Append("\\a"); break;
                case '\b': literal.Append("\\b"); break;
                case '\f': literal.Append("\\f"); break;
                case '\n': literal.Append("\\n"); break;
                case '\r': literal.Append("\\r"); break;
                case '\t': literal.Append("\\t"); break;
                case '\v': literal.Append("\\v"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or '\u0085')
                    {
                        literal.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        literal.Append(c);
                    }
                    break;
            }
        }
        return literal.Append('"').ToString();
    }

    public static string CombinePath(IList<string> parts)
    {
        if (parts.Count == 0)
        {
            return "";
        }
        var path = parts[0];
        for (var i = 1; i < parts.Count; i++)
        {
            path = Path.Combine(path, parts[i]);
        }
        return path;
    }
}
