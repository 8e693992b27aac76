namespace Framework.Scenes;

/// <summary>The engine's background-loading priorities that the framework sets.</summary>
internal static class BackgroundLoading
{
    public const int Low = 0;
    public const int High = 4;
}
