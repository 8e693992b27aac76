namespace Tessaro.Framework.Tests.script.Support;

// Overload sets for the method resolution tests; the declaration order matters for ties.
#pragma warning disable CA1822
public sealed class QsResolutionFixture
{
    public static string Pick(int value) => "int";

    public static string Pick(float value) => "float";

    public static string Narrow(byte value) => "byte";

    public static string Narrow(string value) => "string";

    public static string Tie(int a, object b) => "int, object";

    public static string Tie(object a, int b) => "object, int";

    public static string K(int a, int b, int c) => "int";

    public static string K(string a, byte b, byte c) => "string";

    public static string Sum(params int[] values) => "params";

    public static string Opt(int a, int b = 2) => "optional";

    public static T Echo<T>(T value) => value;

    public static T? Make<T>() => default;

    // A generic twin whose type parameter appears only in the result, declared after the plain one.
    public static string Run(string name, params object?[] args) => "plain";

    public static T? Run<T>(string name, params object?[] args) => default;

    public static string Text(string value) => "text";

    public static string Text(int value) => "int";

    public string Instance() => "instance";

    public string this[int index] => "int";

    public string this[long index] => "long";

    public string this[string key] => "string";
}
#pragma warning restore CA1822

public interface IQsNamed
{
    string Name { get; }
}

public interface IQsLabelled : IQsNamed
{
}
