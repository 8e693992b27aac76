namespace Tessaro.Engine;

/// <summary>
/// One edge of a widget tied to another object: the edge sits at <see cref="Relative"/> across the
/// target's rectangle (0 its left or bottom edge, 1 its right or top edge) plus <see cref="Absolute"/> units.
/// </summary>
public readonly record struct WidgetAnchor(Transform? Target, float Relative, int Absolute)
{
    public bool IsSet => Target is not null && !Target.IsDestroyed;
}
