using QuilScript;
using Tessaro.Framework.Tests.script.Support;
using static Tessaro.Framework.Tests.script.Support.RandomProgramModel;

namespace Tessaro.Framework.Tests.script;

/// <summary>
/// Random programs from a seeded generator (<see cref="ProgramGenerator"/>): globals of every numeric kind,
/// texts, bools, arrays, a list, host objects; int, long, float and double arithmetic mixed, comparisons,
/// unary and bitwise operators, casts, "?:", "as" and "is", text operations, host calls, members, indexers
/// and constructors, script functions calling each other, loops with break, continue and return. Each
/// program is written as script text and, beside it, computed by C# written the same way; every tier must
/// leave the globals, the locals the functions hand to the host, and the host at the C# values (same
/// run-time types included), log nothing, and fail only where C# expects it (an index out of range, a null
/// receiver, a narrowing cast out of range) with the host's error and a report naming the failing line.
/// </summary>
public class RandomProgramTests
{
    // 1000 programs keep each tier's run within seconds; a deeper run sets more, e.g.
    // RANDOM_PROGRAMS=10000 dotnet test tests/Framework.Tests --filter "FullyQualifiedName~RandomProgram".
    private const int DefaultPrograms = 1000;

    private static readonly int Programs =
        int.TryParse(Environment.GetEnvironmentVariable("RANDOM_PROGRAMS"), out int count) && count > 0 ? count : DefaultPrograms;

    public static TheoryData<ScriptTier> Tiers => new() { ScriptTier.Interpreter, ScriptTier.Portable, ScriptTier.Dynamic };

    public static TheoryData<PlantedFault> Faults => new()
    {
        PlantedFault.RemainderByZeroIsZero, PlantedFault.CastTruncates, PlantedFault.TernaryConvertsItsBranch, PlantedFault.TextOrderOrdinal,
        PlantedFault.StoreConverts, PlantedFault.ObjectArgumentConverted,
    };

    [Theory]
    [MemberData(nameof(Tiers))]
    public void Every_tier_leaves_the_globals_csharp_computes(ScriptTier tier)
    {
        string? mismatch = FirstMismatch(tier, PlantedFault.None, Programs);
        Assert.True(mismatch == null, mismatch);
    }

    // Calls run without a budget take other loops on the compiled tiers (they count nothing); the first
    // programs of the same generator cover their kinds.
    [Theory]
    [InlineData(ScriptTier.Portable)]
    [InlineData(ScriptTier.Dynamic)]
    public void Every_tier_leaves_the_globals_csharp_computes_without_a_budget(ScriptTier tier)
    {
        long steps = ScriptCompilerSettings.MaxStepsPerCall;
        ScriptCompilerSettings.MaxStepsPerCall = 0;
        try
        {
            string? mismatch = FirstMismatch(tier, PlantedFault.None, Math.Min(Programs, 300));
            Assert.True(mismatch == null, mismatch);
        }
        finally
        {
            ScriptCompilerSettings.MaxStepsPerCall = steps;
        }
    }

    // The comparison is what catches a tier's fault: computed wrongly on the C# side instead, the same
    // node kind must make some program differ from what the interpreter leaves.
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_planted_in_a_node_kind_is_caught(PlantedFault fault)
    {
        Assert.True(FirstMismatch(ScriptTier.Interpreter, fault, DefaultPrograms) != null, fault + " went unnoticed in " + DefaultPrograms + " programs");
    }

    private static string? FirstMismatch(ScriptTier tier, PlantedFault fault, int programs)
    {
        ScriptTier before = ScriptCompilerSettings.ExecutionTier;
        using var scope = new ProgramScope();
        try
        {
            ScriptCompilerSettings.ExecutionTier = tier;
            for (int seed = 1; seed <= programs; seed++)
            {
                string? mismatch = Mismatch(seed, fault, scope);
                if (mismatch != null)
                {
                    return $"seed {seed} on {tier}: {mismatch}";
                }
            }
            return null;
        }
        finally
        {
            ScriptCompilerSettings.ExecutionTier = before;
            QsDiffHost.Counter = 0;
            QsDiffHost.Recorded.Clear();
        }
    }

    private static QsDiffHost NewHost(int seed) => new() { Value = seed % 7, Name = "n" + (seed % 3), Speed = seed % 4 * 0.5f, Ratio = seed % 5 * 0.25, Total = seed };

    private static string? Mismatch(int seed, PlantedFault fault, ProgramScope scope)
    {
        GeneratedProgram generated = new ProgramGenerator(seed, fault).Generate();
        var host = NewHost(seed);
        ExpectedOutcome expected;
        try
        {
            expected = generated.Expected(NewHost(seed), seed % 5);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("seed " + seed + ":\n" + generated.Source, e);
        }

        int logged = scope.Log.Lines.Count;
        QsDiffHost.Counter = seed % 5;
        QsDiffHost.Recorded.Clear();
        var program = new QuilScriptProgram(generated.Source);
        try
        {
            program.Exec();
        }
        catch (ScriptException e)
        {
            throw new InvalidOperationException("seed " + seed + " does not compile:\n" + generated.Source, e);
        }
        // Twice: a function's second run starts from what the first left in its variables.
        Exception? failure = null;
        int failedRun = -1;
        for (int run = 0; run < 2 && failure == null; run++)
        {
            try
            {
                program.Exec<object?>("main", host);
            }
            catch (Exception e)
            {
                failure = e;
                failedRun = run;
            }
        }
        string context = $"\n{generated.Source}\n{string.Join("\n", scope.Log.Lines.Skip(logged))}";
        string? report = null;
        if (failure != null)
        {
            ProgramScope.Manager.DisplayException(failure);
            report = scope.Log.Lines[^1];
            logged++;
        }
        if (failedRun != expected.FailedRun)
        {
            return $"run {failedRun} failed ({failure?.GetType().Name}: {failure?.Message}), C# expects {expected.FailedRun}{context}";
        }
        if (failure != null && Innermost(failure).GetType() != expected.Error)
        {
            return $"the run failed with {failure}, C# expects {expected.Error!.Name}{context}";
        }
        string reportStart = $"Script error: From ' - main', line {generated.FailingLine}\n";
        if (report != null && !report.StartsWith(reportStart, StringComparison.Ordinal))
        {
            return $"the error's report begins {report.Split('\n')[0]}, not {reportStart}{context}";
        }
        foreach ((string name, object? value) in expected.Globals)
        {
            object? actual = program.GetVariable(name)!.GetValue();
            if (!SameValue(value, actual))
            {
                return $"{name} is {Describe(actual)}, C# gives {Describe(value)}{context}";
            }
        }
        (string Member, object? Actual, object? Expected)[] members =
        [
            ("h.Value", host.Value, expected.Host.Value), ("h.Name", host.Name, expected.Host.Name), ("h.Speed", host.Speed, expected.Host.Speed),
            ("h.Ratio", host.Ratio, expected.Host.Ratio), ("h.Total", host.Total, expected.Host.Total), ("h.Flag", host.Flag, expected.Host.Flag),
            ("h's slots", host.Slots.ToArray(), expected.Host.Slots.ToArray()), ("QsDiffHost.Counter", QsDiffHost.Counter, expected.Counter),
        ];
        foreach ((string member, object? actual, object? value) in members)
        {
            if (!SameValue(value, actual))
            {
                return $"{member} is {Describe(actual)}, C# gives {Describe(value)}{context}";
            }
        }
        if (!SameValue(expected.Recorded, QsDiffHost.Recorded))
        {
            return $"the recorded locals are {Describe(QsDiffHost.Recorded)}, C# gives {Describe(expected.Recorded)}{context}";
        }
        return scope.Log.Lines.Count == logged ? null : "the run logged" + context;
    }

    private static Exception Innermost(Exception e) => e.InnerException == null ? e : Innermost(e.InnerException);
}
