using Tessaro.Engine;

namespace Framework.Graphics;

/// <summary>
/// Rates the device by its model name: 3 when the lower-cased model holds an entry of the high-quality
/// table, else 2 when it holds one of the normal table, else 1. Entries are fragments matched anywhere
/// in the name, the high table first, so a fragment of a more capable model wins over a shorter one.
/// </summary>
public static class DevicePerformanceDetection
{
    public static IReadOnlyList<string> highQuality => DeviceQualityTables.High;

    public static IReadOnlyList<string> normalQuality => DeviceQualityTables.Normal;

    public static int DetectQualityLevel()
    {
        string model = (AppInfo.DeviceModel ?? string.Empty).ToLowerInvariant();
        if (ContainsAny(model, DeviceQualityTables.High))
        {
            return 3;
        }

        return ContainsAny(model, DeviceQualityTables.Normal) ? 2 : 1;
    }

    private static bool ContainsAny(string model, string[] entries)
    {
        foreach (string entry in entries)
        {
            if (model.Contains(entry, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
