/*
 * Runs script expressions that call methods of a host fixture, and compares results, error reports
 * and memory use between typed and reflective calls. Most go through ScriptHarness.Eval, which
 * declares the named variables, compiles the text and evaluates it; the allocation test runs a
 * compiled program instead. Each test holds a ProgramScope while it runs, and the failure test
 * reads its log.
 */
using QuilScript;
using Tessaro.Framework.Tests.script.Support;

namespace Tessaro.Framework.Tests.script;

public class TypedHostCallTests
{
    /// <summary>
    /// Calls without a result, such as Store and Bump, are expected to evaluate to null. Scale(2l,
    /// 1.5f, 2.0) mixes long, float and double and must give the double 6.0.
    /// </summary>
    public static TheoryData<string, object?> Calls => new()
    {
        { "QsHostFixture.Add(2, 3)", 5 },
        { "QsHostFixture.Scale(2l, 1.5f, 2.0)", 6.0 },
        { "QsHostFixture.Join('a', true)", "a:True" },
        { "QsHostFixture.Join(null, false)", "null:False" },
        { "h.Plus(4)", 14 },
        { "QsHostFixture.Store(9)", null },
        { "h.Bump(1)", null },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Typed_call_sites_pass_arguments_and_results_unchanged(string text, object? expected)
    {
        using var scope = new ProgramScope();
        var host = new QsHostFixture { Value = 10 };

        Assert.Equal(expected, ScriptHarness.Eval(text, ("h", typeof(QsHostFixture), host)));
    }

    [Fact]
    public void A_value_of_another_kind_takes_the_reflective_path()
    {
        using var scope = new ProgramScope();

        // The guarded store lets a float variable hold an int and a long variable an int: the call widens them.
        object? result = ScriptHarness.Eval("QsHostFixture.Scale(l, f, 1.0)", ("l", typeof(long), 2), ("f", typeof(float), 3));

        Assert.Equal(6.0, result);
    }

    [Fact]
    public void A_failing_typed_call_is_reported_like_a_reflective_one()
    {
        using var scope = new ProgramScope();

        object? result = ScriptHarness.Eval("QsHostFixture.Boom('x')");

        // The failure does not escape Eval: the expression yields null, and the only trace is one
        // log line with the prefix searched for below.
        Assert.Null(result);
        string report = Assert.Single(scope.Log.Lines, line => line.StartsWith("Script error: ", StringComparison.Ordinal));
        Assert.StartsWith("Script error: Exception triggered from script line 1\n\tCalling static Boom with 1 parameter(s)\n\t\t x (System.String)\n\t Invoked Method: String QsHostFixture.Boom(String)\n", report);
        Assert.Contains("boom x", report, StringComparison.Ordinal);
        // This is the standard message of TargetInvocationException, the wrapper reflection puts
        // around an exception from the called method; the typed call must report the same text.
        Assert.Contains("Exception has been thrown by the target of an invocation.", report, StringComparison.Ordinal);
    }

    /// <summary>
    /// The counter belongs to the current thread, so the action has to do its work on the caller's
    /// thread to be measured.
    /// </summary>
    private static long Allocated(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Static_host_calls_with_number_arguments_allocate_nothing_per_call()
    {
        using var scope = new ProgramScope();
        var program = new QuilScriptProgram("int calls(int n) { int t = 0; for (int i = 0; i < n; i++) t = QsHostFixture.Add(t, i) % 1000; return t; }");
        // An unmeasured run with the larger count keeps first-use costs out of the figures below.
        program.Exec<int>("calls", 20100);

        // What one run costs apart from its calls (the call of the function, its records) cancels out; the
        // least of a few tries leaves out what the run time itself allocates on the way (tiered compiling).
        long extra = long.MaxValue;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            long few = Allocated(() => program.Exec<int>("calls", 100));
            long many = Allocated(() => program.Exec<int>("calls", 20100));
            extra = Math.Min(extra, many - few);
        }

        // The two runs differ by 20100 - 100 = 20,000 calls. Even one 24-byte boxed int per call
        // would add 480,000 bytes, so the limit of 1000 leaves room for noise but not for an
        // allocation per call.
        Assert.True(extra < 1000, extra + " bytes for 20,000 more calls");
    }
}
