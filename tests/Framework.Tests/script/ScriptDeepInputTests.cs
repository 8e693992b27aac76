using System.Diagnostics;
using QuilScript;

namespace Tessaro.Framework.Tests.script;

/// <summary>
/// Deep and long script inputs, each run in a process of its own on the tier of the test run: a stack
/// overflow would end that process, so the exit code shows it. Every input either gives its value or ends
/// with a script error naming its line (the deep part is on line 2).
/// </summary>
public class ScriptDeepInputTests
{
    private const string TooDeep = "error: Line 2 - Script is nested too deeply: more than 20000 levels";

    public static TheoryData<string, int, string> Inputs => new()
    {
        { "int-chain", 10000, "value: 10000" },
        { "int-chain", 19000, "value: 19000" },
        { "text-chain", 19000, "value: 19000" },
        { "constant-chain", 19000, "value: 19000" },
        { "conditional-chain", 19000, "value: 1" },
        { "and-chain", 19000, "value: True" },
        { "parentheses", 19000, "value: 1" },
        { "blocks", 19000, "value: 1" },
        { "ifs", 19000, "value: 1" },
        { "loops", 19000, "value: 1" },
        { "negations", 19000, "value: 1" },
        { "nots", 19000, "value: True" },
        { "calls", 19000, "value: 1" },
        { "assignments", 19000, "value: 1" },
        { "casts", 19000, "value: 1" },
        { "member-chain", 19000, "value: 0" },
        { "int-chain", 30000, TooDeep },
        { "conditional-chain", 100000, TooDeep },
        { "parentheses", 100000, TooDeep },
        { "calls", 100000, TooDeep },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public async Task A_deep_input_gives_its_value_or_a_script_error_with_its_line(string shape, int count, string expected)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in new[] { ChildPath(), ScriptCompilerSettings.ExecutionTier.ToString(), shape, count.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }
        using Process child = Process.Start(start)!;
        Task<string> error = child.StandardError.ReadToEndAsync();
        string output = await child.StandardOutput.ReadToEndAsync();
        Assert.True(child.WaitForExit(120_000), shape + " did not end");
        string errors = await error;

        Assert.True(child.ExitCode == 0, shape + " " + count + ": exit code " + child.ExitCode + "\n" + errors[..Math.Min(2000, errors.Length)]);
        Assert.StartsWith(expected, output.Trim(), StringComparison.Ordinal);
    }

    private static string ChildPath()
    {
        string configuration = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        return Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../ScriptChild/bin", configuration, "net10.0/Tessaro.ScriptChild.dll"));
    }
}
