namespace Tessaro.Engine;

/// <summary>Scene-wide lighting the cameras draw with.</summary>
public static class RenderSettings
{
    /// <summary>The ambient light from the sky: 3D objects are lit by it besides their own colour.</summary>
    public static Color AmbientSkyColor { get; set; } = new(0.212f, 0.227f, 0.259f, 1f);

    internal static void ResetForTests() => AmbientSkyColor = new Color(0.212f, 0.227f, 0.259f, 1f);
}
