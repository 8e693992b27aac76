namespace Tessaro.Engine;

/// <summary>
/// A dynamic font as labels use it. Whatever its name (the built-in "Arial.ttf" among them), its glyphs
/// come from the engine's font fallback chain; the name is kept for the game to read back.
/// </summary>
public sealed class Font : EngineObject
{
    public Font(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>The built-in font resources answer to ".ttf" and ".otf" names, e.g. "Arial.ttf".</summary>
    internal static Font? LoadBuiltIn(string path, Type type) =>
        type.IsAssignableFrom(typeof(Font)) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            ? new Font(path[(path.LastIndexOf('/') + 1)..])
            : null;
}
