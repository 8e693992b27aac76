namespace Tessaro.Engine;

public enum GuiLayoutOptionKind
{
    Width,
    Height,
    MinWidth,
    ExpandWidth,
}

/// <summary>A size rule for one control of an automatic layout (pixels).</summary>
public readonly record struct GuiLayoutOption(GuiLayoutOptionKind Kind, float Value);
