namespace Tessaro.Engine;

/// <summary>The engine's shared random source. Main-thread only.</summary>
public static class EngineRandom
{
    private static Random _random = new();

    public static void InitState(int seed) => _random = new Random(seed);

    /// <summary>An unseeded source again, as in a fresh process.</summary>
    internal static void Reset() => _random = new Random();

    /// <summary>A value in [0, 1].</summary>
    public static float Value => (float)_random.NextDouble();

    /// <summary>A value in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A whole number in [min, max); min when max is not above min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
