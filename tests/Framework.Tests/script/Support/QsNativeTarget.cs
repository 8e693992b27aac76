/*
 * Offers native actions an overload pair, mixed parameters, a returned value and a thrown error;
 * Ping and Three append to Calls, while Count only reads it and Fail only throws.
 */
namespace Tessaro.Framework.Tests.script.Support;

/// <summary>Public methods for the native actions, recording their calls.</summary>
public sealed class QsNativeTarget
{
    public readonly List<string> Calls = [];

    public void Ping() => Calls.Add("Ping()");

    public void Ping(int value) => Calls.Add($"Ping({value})");

    public int Count(string text, bool flag) => Calls.Count + text.Length + (flag ? 1 : 0);

    public void Three(int a, string b, float c) => Calls.Add($"Three({a}, {b}, {c})");

    public void Fail() => throw new InvalidOperationException("native failure");
}
