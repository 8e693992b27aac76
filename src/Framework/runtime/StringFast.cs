namespace Framework;

/// <summary>
/// Builds text in a reusable character buffer. Strings and numbers are appended without intermediate strings
/// (numbers are written digit by digit), and the finished text becomes a string only when asked for, once per
/// change. Every changing operation returns the builder, so calls chain. One thread at a time.
/// </summary>
public class StringFast
{
    private const int IntReserve = 16;
    private const int FloatReserve = 32;
    private const double ScaleLimit = 1000000.0;

    private string m_stringGenerated = "";
    private bool m_isStringGenerated;
    private char[] m_buffer;
    private int m_bufferPos;
    private int m_charsCapacity;
    private List<char>? m_replacement;
    private object? m_valueControl;
    private int m_valueControlInt = int.MinValue;

    public StringFast(int initialCapacity = 32)
    {
        m_buffer = new char[initialCapacity];
        m_charsCapacity = initialCapacity;
    }

    public int Length => m_bufferPos;

    public bool IsEmpty => m_bufferPos == 0;

    internal int Capacity => m_charsCapacity;

    /// <summary>The text built so far, without making a string of it.</summary>
    internal ReadOnlySpan<char> AsSpan() => m_buffer.AsSpan(0, m_bufferPos);

    public override string ToString()
    {
        if (!m_isStringGenerated)
        {
            m_stringGenerated = new string(m_buffer, 0, m_bufferPos);
            m_isStringGenerated = true;
        }
        return m_stringGenerated;
    }

    /// <summary>True (remembering the value) when it differs from the value seen last; lets a caller skip rebuilding a text.</summary>
    public bool IsModified(int newControlValue)
    {
        if (newControlValue == m_valueControlInt)
        {
            return false;
        }
        m_valueControlInt = newControlValue;
        return true;
    }

    /// <summary>True (remembering the value) when it does not consider itself equal to the value seen last.</summary>
    public bool IsModified(object newControlValue)
    {
        ArgumentNullException.ThrowIfNull(newControlValue);
        if (newControlValue.Equals(m_valueControl))
        {
            return false;
        }
        m_valueControl = newControlValue;
        return true;
    }

    public StringFast Clear()
    {
        m_bufferPos = 0;
        m_isStringGenerated = false;
        return this;
    }

    public StringFast Add(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ReallocateIFN(value.Length);
        value.CopyTo(0, m_buffer, m_bufferPos, value.Length);
        m_bufferPos += value.Length;
        m_isStringGenerated = false;
        return this;
    }

    public StringFast Append(string value) => Add(value);

    public StringFast Add(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Add(value.ToString() ?? "");
    }

    public StringFast Add(int value)
    {
        ReallocateIFN(IntReserve);
        m_isStringGenerated = false;
        long magnitude = value;
        if (magnitude < 0)
        {
            m_buffer[m_bufferPos++] = '-';
            magnitude = -magnitude;
        }
        WriteDigits((ulong)magnitude, 0);
        return this;
    }

    /// <summary>
    /// Appends a float in decimal. A negative <paramref name="decimals"/> gives about seven significant digits;
    /// magnitudes of a million or more get no decimals. Trailing zeros and a bare point are dropped.
    /// </summary>
    public StringFast Add(float valueF, int decimals = -1)
    {
        m_isStringGenerated = false;
        if (valueF == 0f)
        {
            ReallocateIFN(FloatReserve);
            m_buffer[m_bufferPos++] = '0';
            return this;
        }
        double magnitude = Math.Abs((double)valueF);
        var k = 0;
        while (magnitude < ScaleLimit && decimals != 0 && (decimals < 0 || k < decimals))
        {
            magnitude *= 10.0;
            k++;
        }
        var whole = Math.Floor(magnitude);
        var fraction = magnitude - whole;
        if (fraction == 0.5)
        {
            if (whole % 2.0 != 0.0)
            {
                whole += 1.0;
            }
        }
        else
        {
            whole = Math.Floor(magnitude + 0.5);
        }
        var sign = valueF < 0f ? 1 : 0;
        if (whole >= ulong.MaxValue)
        {
            return AddHugeWhole(whole, sign == 1);
        }
        // The rendering of a tiny magnitude carries many leading zeros, so reserve what it really needs.
        ReallocateIFN(Math.Max(FloatReserve, sign + k + 22));
        if (sign == 1)
        {
            m_buffer[m_bufferPos++] = '-';
        }
        WriteDigits((ulong)whole, k);
        return this;
    }

    private StringFast AddHugeWhole(double whole, bool negative)
    {
        Span<char> digits = stackalloc char[400];
        whole.TryFormat(digits, out var written, "F0", System.Globalization.CultureInfo.InvariantCulture);
        ReallocateIFN(written + 1);
        if (negative)
        {
            m_buffer[m_bufferPos++] = '-';
        }
        digits[..written].CopyTo(m_buffer.AsSpan(m_bufferPos));
        m_bufferPos += written;
        return this;
    }

    /// <summary>
    /// Writes <paramref name="number"/> with a point <paramref name="fractionDigits"/> digits from the right,
    /// at least one digit before the point, trailing fraction zeros and a bare point dropped. The digits are
    /// produced least significant first straight into their final slots, so no temporary string is made.
    /// </summary>
    private void WriteDigits(ulong number, int fractionDigits)
    {
        while (fractionDigits > 0 && number % 10 == 0)
        {
            number /= 10;
            fractionDigits--;
        }
        var digitCount = 1;
        for (var rest = number / 10; rest != 0; rest /= 10)
        {
            digitCount++;
        }
        digitCount = Math.Max(digitCount, fractionDigits + 1);
        var length = digitCount + (fractionDigits > 0 ? 1 : 0);
        var pos = m_bufferPos + length - 1;
        for (var i = 0; i < digitCount; i++)
        {
            if (i == fractionDigits && fractionDigits > 0)
            {
                m_buffer[pos--] = '.';
            }
            m_buffer[pos--] = (char)('0' + (int)(number % 10));
            number /= 10;
        }
        m_bufferPos += length;
    }

    /// <summary>Appends " | ".</summary>
    public StringFast Sep() => Add(" | ");

    /// <summary>Replaces the text by <paramref name="str"/> and makes that very string the cached result.</summary>
    public StringFast Set(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        Clear();
        Add(str);
        m_stringGenerated = str;
        m_isStringGenerated = true;
        return this;
    }

    public StringFast Set(object str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Set(str.ToString() ?? "");
    }

    public StringFast Set(float str) => Clear().Add(str);

    public StringFast Set(int str) => Clear().Add(str);

    public StringFast Set(object str1, object str2) => Clear().Add(str1).Add(str2);

    public StringFast Set(object str1, object str2, object str3) => Clear().Add(str1).Add(str2).Add(str3);

    public StringFast Set(object str1, object str2, object str3, object str4) =>
        Clear().Add(str1).Add(str2).Add(str3).Add(str4);

    public StringFast Set(IList<object> str)
    {
        Clear();
        for (var i = 0; i < str.Count; i++)
        {
            Add(str[i]);
        }
        return this;
    }

    /// <summary>
    /// Replaces every occurrence of <paramref name="oldStr"/> (ordinal, left to right, never overlapping) by
    /// <paramref name="newStr"/>; an absent <paramref name="newStr"/> removes the occurrences.
    /// </summary>
    public StringFast Replace(string oldStr, string? newStr)
    {
        if (m_bufferPos == 0)
        {
            return this;
        }
        ArgumentException.ThrowIfNullOrEmpty(oldStr);
        var replacement = m_replacement ??= new List<char>(m_charsCapacity);
        var text = m_buffer.AsSpan(0, m_bufferPos);
        var i = 0;
        while (i < text.Length)
        {
            if (i + oldStr.Length <= text.Length && text.Slice(i, oldStr.Length).SequenceEqual(oldStr))
            {
                if (newStr != null)
                {
                    foreach (var c in newStr)
                    {
                        replacement.Add(c);
                    }
                }
                i += oldStr.Length;
            }
            else
            {
                replacement.Add(text[i]);
                i++;
            }
        }
        if (replacement.Count > m_bufferPos)
        {
            ReallocateIFN(replacement.Count - m_bufferPos);
        }
        replacement.CopyTo(m_buffer);
        m_bufferPos = replacement.Count;
        replacement.Clear();
        m_isStringGenerated = false;
        return this;
    }

    /// <summary>Makes room for <paramref name="nbCharsToAdd"/> more characters; the buffer at least doubles when it grows.</summary>
    public void ReallocateIFN(int nbCharsToAdd)
    {
        if (m_bufferPos + nbCharsToAdd <= m_charsCapacity)
        {
            return;
        }
        m_charsCapacity = Math.Max(m_charsCapacity + nbCharsToAdd, m_charsCapacity * 2);
        var newBuffer = new char[m_charsCapacity];
        m_buffer.CopyTo(newBuffer, 0);
        m_buffer = newBuffer;
    }
}
