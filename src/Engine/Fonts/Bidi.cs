using System.Globalization;

namespace Tessaro.Engine;

/// <summary>The bidirectional character types the level resolution tells apart.</summary>
internal enum BidiClass : byte
{
    L,
    R,
    AL,
    EN,
    ES,
    ET,
    AN,
    CS,
    NSM,
    BN,
    B,
    S,
    WS,
    ON,
}

/// <summary>
/// The Unicode bidirectional algorithm for one paragraph without explicit embeddings: the paragraph
/// level from its first strong character, the weak-type rules (numbers after Arabic letters, separators
/// between digits, terminators beside digits), neutrals taking the direction of the strong text around
/// them, then implicit levels. Explicit embedding and isolate controls are treated as boundary neutrals.
/// Lines are reordered from the levels by <see cref="ReorderRuns"/>.
/// </summary>
internal static class Bidi
{
    public static BidiClass Classify(int c)
    {
        if (c < 0x80)
        {
            return c switch
            {
                >= '0' and <= '9' => BidiClass.EN,
                '+' or '-' => BidiClass.ES,
                '#' or '$' or '%' => BidiClass.ET,
                ',' or '.' or '/' or ':' => BidiClass.CS,
                '\n' or '\r' or 0x1C or 0x1D or 0x1E or 0x85 => BidiClass.B,
                '\t' or 0x0B or 0x1F => BidiClass.S,
                ' ' or 0x0C => BidiClass.WS,
                < 0x20 or 0x7F => BidiClass.BN,
                >= 'A' and <= 'Z' or >= 'a' and <= 'z' => BidiClass.L,
                _ => BidiClass.ON,
            };
        }

        switch (c)
        {
            case 0xA0:
                return BidiClass.CS;
            case 0xA2 or 0xA3 or 0xA4 or 0xA5 or 0xB0 or 0xB1 or 0x2030 or 0x2031 or 0x20AC or (>= 0x20A0 and <= 0x20CF):
                return BidiClass.ET;
            case 0x2028 or 0x1680 or (>= 0x2000 and <= 0x200A) or 0x205F or 0x3000:
                return BidiClass.WS;
            case 0x2029:
                return BidiClass.B;
            case 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069):
                return BidiClass.BN;
            case 0x200E:
                return BidiClass.L;
            case 0x200F:
                return BidiClass.R;
            case 0x061C:
                return BidiClass.AL;
            case >= 0x0660 and <= 0x0669 or 0x066B or 0x066C or (>= 0x0600 and <= 0x0605) or 0x06DD:
                return BidiClass.AN;
            case 0x066A:
                return BidiClass.ET;
            case 0x060C:
                return BidiClass.CS;
            case >= 0x06F0 and <= 0x06F9:
                return BidiClass.EN;
        }

        UnicodeCategory category = CharUnicodeInfo.GetUnicodeCategory(c);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
        {
            return BidiClass.NSM;
        }

        if (c is >= 0x0590 and <= 0x05FF or >= 0x07C0 and <= 0x085F or >= 0xFB1D and <= 0xFB4F or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EDFF)
        {
            return BidiClass.R;
        }

        if (c is >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x1EE00 and <= 0x1EEFF)
        {
            return BidiClass.AL;
        }

        return category switch
        {
            UnicodeCategory.DecimalDigitNumber => BidiClass.EN,
            UnicodeCategory.SpaceSeparator => BidiClass.WS,
            UnicodeCategory.Format or UnicodeCategory.Control => BidiClass.BN,
            UnicodeCategory.CurrencySymbol => BidiClass.ET,
            UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation or UnicodeCategory.OpenPunctuation
                or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
                or UnicodeCategory.OtherPunctuation or UnicodeCategory.MathSymbol or UnicodeCategory.ModifierSymbol
                or UnicodeCategory.OtherSymbol => BidiClass.ON,
            _ => BidiClass.L,
        };
    }

    /// <summary>True for characters that make a paragraph right-to-left when they are its first strong one.</summary>
    public static bool IsStrongRightToLeft(int c) => Classify(c) is BidiClass.R or BidiClass.AL;

    /// <summary>
    /// Resolves the embedding level of each character of one paragraph into <paramref name="levels"/>;
    /// <paramref name="types"/> is working space of the same length. Returns the paragraph level
    /// (0 left-to-right, 1 right-to-left), taken from the first strong character.
    /// </summary>
    public static int ResolveLevels(ReadOnlySpan<int> text, Span<byte> levels, Span<BidiClass> types)
    {
        int n = text.Length;
        int paragraph = 0;
        for (int i = 0; i < n; i++)
        {
            BidiClass t = Classify(text[i]);
            types[i] = t;
            if (paragraph == 0 && t is BidiClass.L)
            {
                paragraph = -1; // decided: left-to-right
            }
            else if (paragraph == 0 && t is BidiClass.R or BidiClass.AL)
            {
                paragraph = 1;
            }
        }

        paragraph = paragraph == 1 ? 1 : 0;
        BidiClass sos = paragraph == 1 ? BidiClass.R : BidiClass.L;

        // W1: marks take the type of what they follow; boundary neutrals are skipped by the rules below.
        BidiClass previous = sos;
        for (int i = 0; i < n; i++)
        {
            if (types[i] == BidiClass.NSM)
            {
                types[i] = previous;
            }
            else if (types[i] != BidiClass.BN)
            {
                previous = types[i];
            }
        }

        // W2, W3: numbers after Arabic letters are Arabic numbers; Arabic letters are right-to-left.
        BidiClass strong = sos;
        for (int i = 0; i < n; i++)
        {
            BidiClass t = types[i];
            if (t is BidiClass.L or BidiClass.R or BidiClass.AL)
            {
                strong = t;
            }
            else if (t == BidiClass.EN && strong == BidiClass.AL)
            {
                types[i] = BidiClass.AN;
            }
        }

        for (int i = 0; i < n; i++)
        {
            if (types[i] == BidiClass.AL)
            {
                types[i] = BidiClass.R;
            }
        }

        // W4: one separator between two numbers of a kind joins them.
        for (int i = 1; i < n - 1; i++)
        {
            BidiClass before = types[i - 1], after = types[i + 1];
            if (types[i] == BidiClass.ES && before == BidiClass.EN && after == BidiClass.EN)
            {
                types[i] = BidiClass.EN;
            }
            else if (types[i] == BidiClass.CS && before == after && before is BidiClass.EN or BidiClass.AN)
            {
                types[i] = before;
            }
        }

        // W5: terminators next to European numbers become numbers.
        for (int i = 0; i < n; i++)
        {
            if (types[i] != BidiClass.ET)
            {
                continue;
            }

            int end = i;
            while (end < n && types[end] is BidiClass.ET or BidiClass.BN)
            {
                end++;
            }

            bool number = (i > 0 && types[i - 1] == BidiClass.EN) || (end < n && types[end] == BidiClass.EN);
            for (int j = i; j < end; j++)
            {
                if (number || types[j] == BidiClass.ET)
                {
                    types[j] = number ? BidiClass.EN : BidiClass.ON;
                }
            }

            i = end - 1;
        }

        // W6: the remaining separators and terminators are neutral.
        for (int i = 0; i < n; i++)
        {
            if (types[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS)
            {
                types[i] = BidiClass.ON;
            }
        }

        // W7: European numbers in left-to-right context are left-to-right.
        strong = sos;
        for (int i = 0; i < n; i++)
        {
            if (types[i] is BidiClass.L or BidiClass.R)
            {
                strong = types[i];
            }
            else if (types[i] == BidiClass.EN && strong == BidiClass.L)
            {
                types[i] = BidiClass.L;
            }
        }

        // N1, N2: neutrals between text of one direction take it, the others the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (!IsNeutral(types[i]))
            {
                continue;
            }

            int end = i;
            while (end < n && IsNeutral(types[end]))
            {
                end++;
            }

            BidiClass leading = i == 0 ? sos : StrongDirection(types[i - 1]);
            BidiClass trailing = end == n ? sos : StrongDirection(types[end]);
            BidiClass resolved = leading == trailing ? leading : sos;
            for (int j = i; j < end; j++)
            {
                types[j] = resolved;
            }

            i = end - 1;
        }

        // I1, I2: implicit levels.
        for (int i = 0; i < n; i++)
        {
            BidiClass t = types[i];
            levels[i] = paragraph == 0
                ? (byte)(t switch { BidiClass.R => 1, BidiClass.AN or BidiClass.EN => 2, _ => 0 })
                : (byte)(t switch { BidiClass.L or BidiClass.EN or BidiClass.AN => 2, _ => 1 });
        }

        return paragraph;
    }

    /// <summary>
    /// Reorders runs of one line from logical to visual order by their levels: from the highest level
    /// down to the lowest odd one, every sequence of runs at that level or above is reversed.
    /// </summary>
    public static void ReorderRuns(Span<int> order, ReadOnlySpan<byte> runLevels)
    {
        int n = order.Length;
        byte highest = 0, lowestOdd = byte.MaxValue;
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            highest = Math.Max(highest, runLevels[i]);
            if ((runLevels[i] & 1) == 1)
            {
                lowestOdd = Math.Min(lowestOdd, runLevels[i]);
            }
        }

        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (runLevels[order[i]] < level)
                {
                    continue;
                }

                int end = i;
                while (end < n && runLevels[order[end]] >= level)
                {
                    end++;
                }

                order[i..end].Reverse();
                i = end;
            }
        }
    }

    private static bool IsNeutral(BidiClass t) => t is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON or BidiClass.BN;

    private static BidiClass StrongDirection(BidiClass t) => t is BidiClass.L ? BidiClass.L : BidiClass.R;
}
