using System.Globalization;

namespace Tessaro.Framework.Tests.script;

/// <summary>
/// The host class the random programs call: members of several types (int, long, float, double, bool,
/// text, object), a static property, an indexer, and methods whose parameters take converted arguments.
/// </summary>
public sealed class QsDiffHost
{
    private readonly int[] _slots = new int[4];

    public float Speed;

    public long Total;

    public static int Counter { get; set; }

    /// <summary>What the programs handed to <see cref="Record"/>, in order, as they held it.</summary>
    public static List<object?> Recorded { get; } = [];

    public int Value { get; set; }

    public string Name { get; set; } = "h";

    public double Ratio { get; set; }

    public bool Flag { get; set; }

    public IReadOnlyList<int> Slots => _slots;

    /// <summary>Any index reaches one of four slots.</summary>
    public int this[int index]
    {
        get => _slots[index & 3];
        set => _slots[index & 3] = value;
    }

    public static int Mix(int a, int b) => unchecked((a * 31) + b);

    public static long Widen(long a, int b) => unchecked((a * 7) - b);

    public static double Scale(double a, float b) => a * b;

    public static string Kind(object? value) => value == null ? "null" : value.GetType().Name;

    public static void Record(object? value) => Recorded.Add(value);

    public int Scaled(int factor) => unchecked(Value * factor);

    public float Half(float value) => value / 2;

    public string Tag(string text, int number) => text + number.ToString(CultureInfo.InvariantCulture);

    public QsDiffPoint Make(int x) => new(x, x + 0.5f);
}

/// <summary>A small host object the random programs construct, read and write.</summary>
public sealed class QsDiffPoint(int x, float y)
{
    public int X { get; set; } = x;

    public float Y { get; set; } = y;

    public float Sum() => X + Y;

    public override string ToString() => "QsDiffPoint(" + X.ToString(CultureInfo.InvariantCulture) + ", " + Y.ToString("R", CultureInfo.InvariantCulture) + ")";
}
