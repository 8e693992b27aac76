namespace Tessaro.Engine;

/// <summary>
/// One batch of the draw list: consecutive widgets of one panel that share a texture. Its render queue
/// follows the panel's render-queue mode. Kept with its panel until the panel is filled again.
/// </summary>
public sealed class DrawCall
{
    internal DrawCall()
    {
    }

    public Panel? Panel { get; internal set; }

    public int RenderQueue { get; internal set; }

    /// <summary>Depth of the first widget in it.</summary>
    public int Depth { get; internal set; }

    /// <summary>The texture its widgets draw from; null for untextured geometry and text.</summary>
    public Texture2D? Texture { get; internal set; }

    public int WidgetCount { get; internal set; }

    /// <summary>Range of its commands in the draw list.</summary>
    internal int FirstCommand;

    internal int CommandCount;

    /// <summary>Where its commands start in its panel's own list.</summary>
    internal int LocalFirst;
}
