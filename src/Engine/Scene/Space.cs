namespace Tessaro.Engine;

/// <summary>The coordinate space of a placement: the world's, or the object's own (local to its parent).</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
