using Tessaro.Engine;

namespace Tessaro.Framework.Tests.ui.Support;

/// <summary>Texture files for the window-system tests.</summary>
internal static class UITextures
{
    /// <summary>A PNG of the given size, every pixel opaque grey.</summary>
    public static byte[] Png(int width, int height) =>
        PngEncoder.Encode(width, height, [.. Enumerable.Repeat(new Color32(128, 128, 128, 255), width * height)]);

    /// <summary>Writes such a PNG as the streaming asset <paramref name="id"/>.</summary>
    public static void Write(string id, int width, int height)
    {
        string file = Path.Combine(AppInfo.StreamingAssetsPath, id);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Png(width, height));
    }
}
