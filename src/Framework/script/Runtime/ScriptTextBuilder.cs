using System.Runtime.CompilerServices;
using System.Text;

namespace QuilScript;

/// <summary>
/// A text built by repeated appends without copying it at every step. Values refer to the builder and the
/// length they stand for, so a value keeps reading the same text after later appends. Appending to the
/// newest value extends the builder in place; appending to an older one starts a copy. The text itself is
/// produced when a value is read as a host object, and kept until the builder grows.
/// </summary>
internal sealed class ScriptTextBuilder
{
    /// <summary>Below this total length a plain concatenation is cheaper than a builder.</summary>
    public const int MinimumLength = 64;

    private readonly StringBuilder _builder;
    private string? _text;

    private ScriptTextBuilder(string? start, string? tail)
    {
        _builder = new StringBuilder(start, Math.Max(MinimumLength * 2, ((start?.Length ?? 0) + (tail?.Length ?? 0)) * 2));
        _builder.Append(tail);
    }

    /// <summary>The concatenation of two values' texts (null counts as empty), as a text value.</summary>
    public static ScriptValue Concat(in ScriptValue left, string? tail)
    {
        ScriptTextBuilder? builder = left.TextBuilder;
        int length = builder == null ? 0 : left.TextLength;
        if (builder != null && length == builder._builder.Length)
        {
            if (!string.IsNullOrEmpty(tail))
            {
                builder._builder.Append(tail);
                builder._text = null;
            }
            return ScriptValue.FromText(builder, builder._builder.Length);
        }
        string? start = (string?)left.ToObject();
        if ((start?.Length ?? 0) + (tail?.Length ?? 0) < MinimumLength)
        {
            return ScriptValue.FromObject(string.Concat(start, tail));
        }
        var fresh = new ScriptTextBuilder(start, tail);
        return ScriptValue.FromText(fresh, fresh._builder.Length);
    }

    /// <summary>Appends <paramref name="tail"/> when <paramref name="length"/> is the builder's length; false, having changed nothing, otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryAppendAt(int length, string tail, out int newLength)
    {
        if (length != _builder.Length)
        {
            newLength = length;
            return false;
        }
        _builder.Append(tail);
        _text = null;
        newLength = _builder.Length;
        return true;
    }

    /// <summary>
    /// A new text of <paramref name="start"/> then <paramref name="tail"/> in <paramref name="reusable"/>,
    /// cleared first (created when null). Only for a builder no value still refers to.
    /// </summary>
    public static ScriptValue Restart(ref ScriptTextBuilder? reusable, string? start, string? tail)
    {
        ScriptTextBuilder builder = reusable ??= new ScriptTextBuilder(null, null);
        builder._builder.Clear().Append(start).Append(tail);
        builder._text = null;
        return ScriptValue.FromText(builder, builder._builder.Length);
    }

    /// <summary>The text of the first <paramref name="length"/> characters.</summary>
    public string ToString(int length)
    {
        if (length == _builder.Length)
        {
            return _text ??= _builder.ToString();
        }
        return _builder.ToString(0, length);
    }
}
