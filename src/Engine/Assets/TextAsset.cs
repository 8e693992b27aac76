using System.Text;

namespace Tessaro.Engine;

/// <summary>A text or binary file loaded as an asset: its bytes, and the same bytes read as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string text)
    {
        _text = text ?? throw new ArgumentNullException(nameof(text));
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    public TextAsset(byte[] bytes) => _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));

    /// <summary>The content as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);

    /// <summary>The raw content (not copied: do not change it).</summary>
    public byte[] Bytes => _bytes;

    public override string ToString() => Text;

    internal static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
