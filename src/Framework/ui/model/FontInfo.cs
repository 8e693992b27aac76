namespace QuilWin;

/// <summary>A font as editing tools name it.</summary>
public class FontInfo
{
    public string? FontPath { get; set; }

    public string? FontName { get; set; }
}
