namespace QuilScript;

/// <summary>Reads a text one character at a time with one character of look-ahead.</summary>
internal sealed class CharReader
{
    private readonly string _text;
    private int _position;

    public CharReader(string text)
    {
        _text = text;
    }

    public bool AtEnd => _position >= _text.Length;

    /// <summary>The next character without consuming it, or -1 at the end.</summary>
    public int Peek() => _position < _text.Length ? _text[_position] : -1;

    /// <summary>Consumes and returns the next character, or -1 at the end.</summary>
    public int Read() => _position < _text.Length ? _text[_position++] : -1;
}
