namespace Tessaro.Bench;

/// <summary>The host class the script benchmarks call into, from QuilScript and from JavaScript alike.</summary>
public sealed class QsBenchHost
{
    public int Value { get; set; } = 3;

    public static int Add(int a, int b) => a + b;
}
