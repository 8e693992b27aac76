namespace Tessaro.Engine;

/// <summary>
/// Layer names and masks. The layers are numbered 0 to 31; the built-in ones and the project's own
/// ("UI Layer" for the 3D UI, "Rendering3D" for objects drawn by UI cameras) have fixed numbers.
/// </summary>
public static class LayerMask
{
    public const int Default = 0;
    public const int UI = 5;

    private static readonly string?[] Names = new string?[32];

    static LayerMask()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[UI] = "UI";
        Names[8] = "UI Layer";
        Names[9] = "Rendering3D";
    }

    /// <summary>The number of the layer named <paramref name="name"/>; -1 when there is none.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        return Array.IndexOf(Names, name);
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>Whether <paramref name="mask"/> selects <paramref name="layer"/>.</summary>
    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
