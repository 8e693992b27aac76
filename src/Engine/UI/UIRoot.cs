namespace Tessaro.Engine;

/// <summary>
/// The root of a UI: everything below it is laid out in layout units, with the origin at the screen's
/// centre and y up, and drawn scaled so that <see cref="ActiveHeight"/> units fill the screen's height.
/// </summary>
public sealed class UIRoot : Behaviour
{
    private static readonly List<UIRoot> Roots = new();

    /// <summary>The live roots, in the order they became active.</summary>
    public static IReadOnlyList<UIRoot> List => Roots;

    public int ManualHeight { get; set; } = 720;

    public int MinimumHeight { get; set; } = 320;

    public int MaximumHeight { get; set; } = 1536;

    /// <summary>The design height in use: the manual height kept between the minimum and maximum.</summary>
    public int ActiveHeight => Math.Clamp(ManualHeight, Math.Min(MinimumHeight, MaximumHeight), Math.Max(MinimumHeight, MaximumHeight));

    /// <summary>Screen pixels per layout unit.</summary>
    public float PixelsPerUnit => EngineScreen.Height / (float)Math.Max(1, ActiveHeight);

    /// <summary>Layout units per screen pixel.</summary>
    public float PixelSizeAdjustment => 1f / PixelsPerUnit;

    /// <summary>Fixes the design height: manual, minimum and maximum all become <paramref name="height"/>.</summary>
    public void SetFixedHeight(int height)
    {
        if (height < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(height), "The design height must be at least 1.");
        }

        ManualHeight = MinimumHeight = MaximumHeight = height;
    }

    /// <summary>The root above <paramref name="transform"/>, or null.</summary>
    public static UIRoot? Find(Transform? transform)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UIRoot>() is { } root)
            {
                return root;
            }
        }

        return null;
    }

    protected internal override void OnEnable()
    {
        if (!Roots.Contains(this))
        {
            Roots.Add(this);
        }
    }

    protected internal override void OnDisable() => Roots.Remove(this);

    internal static void ResetForTests() => Roots.Clear();
}
