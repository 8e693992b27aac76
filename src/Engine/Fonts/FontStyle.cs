namespace Tessaro.Engine;

/// <summary>The styles a text can ask of its font.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
