/*
 * Gives script tests a native class whose calls leave visible traces. Methods without a result
 * write to the static Counter, and several others return text that shows which overload ran or how
 * the arguments arrived. Static state is shared by all tests, so ProgramScope calls Reset when it
 * is created and again when it is disposed; instance state starts fresh with each object.
 */
namespace Tessaro.Framework.Tests.script.Support;

// A host class for scripts: statics, overloads, params lists, optional parameters, indexers and failures.
// Its name is distinctive so that type lookup by simple name cannot hit a platform type.
#pragma warning disable CA1822, CA2211
public sealed class QsHostFixture
{
    public const int Constant = 3;

    public static int Counter;

    public static int[,] Grid = new int[2, 3];

    /// <summary>
    /// Reset doesn't touch this table, so an entry written by one test is still there for the next.
    /// </summary>
    public static readonly Dictionary<string, int> Scores = new() { ["gold"] = 5 };

    private readonly Dictionary<string, string> _named = [];
    private readonly int[] _slots = new int[4];

    public string? Field;

    public static string Label { get; set; } = "start";

    public int Value { get; set; }

    public int ReadOnly => 5;

    public bool Broken { get; set; }

    /// <summary>
    /// Reading has a side effect: a script that evaluates the property twice raises Counter by 2,
    /// which exposes repeated evaluation.
    /// </summary>
    public int Counted => ++Counter;

    public int Fragile => Broken ? throw new InvalidOperationException("fragile") : 1;

    public IQsLabelled? Labelled { get; set; }

    public int this[int index]
    {
        // Indexes outside 0 to 3 raise IndexOutOfRangeException, while the text indexer below
        // answers "none" for an unknown key.
        get => _slots[index];
        set => _slots[index] = value;
    }

    public string this[string key]
    {
        get => _named.TryGetValue(key, out string? text) ? text : "none";
        set => _named[key] = value;
    }

    public static int Add(int a, int b) => a + b;

    public static double Scale(long a, float b, double c) => a * b * c;

    /// <summary>
    /// Null is spelled out, so a lost argument can be told from an empty text: Join(null, true)
    /// gives "null:True".
    /// </summary>
    public static string Join(string? a, bool b) => (a ?? "null") + ":" + b;

    public static void Store(int value) => Counter = value;

    public int Plus(int amount) => Value + amount;

    public void Bump(int amount) => Value += amount;


    public static string Pick(int value) => "int";

    public static string Pick(float value) => "float";

    public static string Narrow(byte value) => "byte";

    public static string Narrow(string value) => "string";

    public static string Sum(params int[] values) => values.Length + ":" + values.Sum();

    /// <summary>
    /// The array's runtime type is part of the result: a string[] passed straight through gives
    /// "String[]:2", while two separate arguments give "Object[]:2".
    /// </summary>
    public static string Objects(params object[] values) => values.GetType().Name + ":" + values.Length;

    public static string Opt(int a, int b = 7) => a + ":" + b;

    public static T Echo<T>(T value) => value;

    public static string Name<T>() => typeof(T).Name;

    public static string Boom(string text) => throw new InvalidOperationException("boom " + text);

    public int Twice(int value) => value * 2;

    public static int Divide(int a, int b)
    {
        // Counted before the division, so a call that fails on b = 0 still leaves its trace.
        Counter++;
        return a / b;
    }

    public static long Twice64(long value) => value * 2;

    public static void Pair(int a, int b) => Counter = a + b;

    public static void Nine(int a, int b, int c, int d, int e, int f, int g, int h, int i) => Counter = a;

    public static void Reset()
    {
        Counter = 0;
        Label = "start";
        Grid = new int[2, 3];
    }
}

public sealed class QsLabelled : IQsLabelled
{
    public string Name => "labelled";
}

/// <summary>A native program's class: its public static methods serve as script functions.</summary>
public static class QsNative
{
    public static string Echo(string text) => "echo:" + text;

    public static int Add(int a, int b) => a + b;

    public static void Touch() => QsHostFixture.Counter++;

    public static string Boom(string text) => throw new InvalidOperationException("native " + text);
}
#pragma warning restore CA1822, CA2211
