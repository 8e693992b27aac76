using System.Globalization;
using QuilScript;

// Runs one script text in a process of its own, so that a crash shows as the exit code and not as a lost
// test run: "Tessaro.ScriptChild <tier> <shape> <count>" prints the value the script's f() returns, or
// "error: " and the script error's message and trace. Exit code 0 unless the process dies.
if (args.Length != 3 || !Enum.TryParse(args[0], out ScriptTier tier) || !int.TryParse(args[2], CultureInfo.InvariantCulture, out int count))
{
    Console.Error.WriteLine("usage: Tessaro.ScriptChild <tier> <shape> <count>");
    return 2;
}
ScriptCompilerSettings.ExecutionTier = tier;
string script = Shapes.Script(args[1], count);
try
{
    var program = new QuilScriptProgram(script);
    program.Exec();
    object? value = program.GetFunction("f")!.CallFunction([]);
    Console.WriteLine("value: " + Convert.ToString(value, CultureInfo.InvariantCulture));
}
catch (Exception e)
{
    var trace = new List<string>();
    for (Exception? level = e; level != null; level = level.InnerException)
    {
        trace.Add(level.Message);
    }
    Console.WriteLine("error: " + string.Join(" | ", trace));
}
return 0;

internal static class Shapes
{
    private static string Repeat(string part, int count) => string.Concat(Enumerable.Repeat(part, count));

    // The deep part is on line 2, so that an error's line is told from the default.
    public static string Script(string shape, int n) => "\n" + shape switch
    {
        "int-chain" => "int a = 1; int f() { return a" + Repeat("+a", n - 1) + "; }",
        "text-chain" => "string s = 'x'; int f() { return (s" + Repeat("+s", n - 1) + ").Length; }",
        "constant-chain" => "int f() { return 1" + Repeat("+1", n - 1) + "; }",
        "conditional-chain" => "int f() { return " + Repeat("true ? 1 : ", n) + "0; }",
        "parentheses" => "int f() { return " + Repeat("(", n) + "1" + Repeat(")", n) + "; }",
        "blocks" => "int a; int f() { " + Repeat("{", n) + "a = 1;" + Repeat("}", n) + " return a; }",
        "ifs" => "int f() { " + Repeat("if (true) ", n) + "return 1; return 0; }",
        "negations" => "int f() { return " + Repeat("- ", n) + "1; }",
        "nots" => "bool f() { return " + Repeat("!", n) + "true; }",
        "calls" => "int f() { return " + Repeat("Math.Abs(", n) + "1" + Repeat(")", n) + "; }",
        "assignments" => "int a; int f() { return " + Repeat("a = ", n) + "1; }",
        "casts" => "int f() { return " + Repeat("(int)", n) + "1; }",
        "member-chain" => "int f() { return ''" + Repeat(".ToString()", n) + ".Length; }",
        "and-chain" => "bool a = true; bool f() { return a" + Repeat(" && a", n - 1) + "; }",
        "loops" => "int f() { int i = 0; " + Repeat("while (i < 1) ", n) + "i++; return i; }",
        _ => throw new ArgumentException("unknown shape " + shape),
    };
}
