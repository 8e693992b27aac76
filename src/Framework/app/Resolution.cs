namespace Framework.Core;

/// <summary>A screen resolution: size in pixels and refresh rate in frames per second.</summary>
public readonly record struct Resolution(int width, int height, int refreshRate);
