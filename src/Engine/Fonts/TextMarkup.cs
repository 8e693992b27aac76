namespace Tessaro.Engine;

/// <summary>
/// Inline colour markup of labels: "[RRGGBB]" colours the text after it (the label's alpha kept) and
/// "[-]" goes back to the colour before it. Any other bracketed text is shown as it stands.
/// </summary>
public static class TextMarkup
{
    /// <summary>Splits <paramref name="text"/> into characters with their colours, markup removed (kept as text when <paramref name="enabled"/> is false).</summary>
    public static void Parse(string text, Color baseColour, bool enabled, List<(int Codepoint, Color Colour)> output)
    {
        output.Clear();
        Span<Color> stack = stackalloc Color[16];
        int depth = 0;
        Color current = baseColour;
        for (int i = 0; i < text.Length; i++)
        {
            if (enabled && text[i] == '[')
            {
                if (i + 2 < text.Length && text[i + 1] == '-' && text[i + 2] == ']')
                {
                    if (depth > 0)
                    {
                        current = stack[--depth];
                    }

                    i += 2;
                    continue;
                }

                if (i + 7 < text.Length && text[i + 7] == ']' && TryHex(text.AsSpan(i + 1, 6), out Color colour))
                {
                    if (depth < stack.Length)
                    {
                        stack[depth++] = current;
                    }

                    current = new Color(colour.R, colour.G, colour.B, baseColour.A);
                    i += 7;
                    continue;
                }
            }

            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            output.Add((codepoint, current));
        }
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        var parsed = new List<(int Codepoint, Color Colour)>(text.Length);
        Parse(text, Color.White, true, parsed);
        var builder = new System.Text.StringBuilder(parsed.Count);
        foreach (var (codepoint, _) in parsed)
        {
            builder.Append(char.ConvertFromUtf32(codepoint));
        }

        return builder.ToString();
    }

    private static bool TryHex(ReadOnlySpan<char> digits, out Color colour)
    {
        colour = default;
        foreach (char c in digits)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        if (!int.TryParse(digits, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out int value))
        {
            return false;
        }

        colour = new Color(((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
        return true;
    }
}
