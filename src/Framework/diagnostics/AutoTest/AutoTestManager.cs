using System.Collections;
using System.Text.Json;
using Tessaro.Engine;

namespace Framework.AutoTest;

/// <summary>The base of a bot's test job: a routine that performs the test and its results as name and value pairs.</summary>
public abstract class AutoTestJob
{
    public abstract IEnumerator TestLoop();

    public abstract IEnumerable<KeyValuePair<string, object?>> GetResults();
}

/// <summary>The bridge to an outside test service; there is none on this platform, so it stays inactive.</summary>
public static class TestLabHelper
{
    public static bool IsTestLabTesting() => false;

    public static int GetTestingScenarioIndex() => 0;

    public static void SetScenarioResults(string results)
    {
    }

    public static void EndCurrentScenario()
    {
    }
}

/// <summary>Runs the current scenario's job and reports its results as the text of a JSON object.</summary>
public static class AutoTestManager<T>
    where T : AutoTestJob
{
    public const string LogId = "AutoTestManager";

    /// <summary>Nothing: no runner is set up by the framework itself.</summary>
    public static void Initialize(Behaviour updater, List<T> jobs)
    {
    }

    /// <summary>
    /// The results text: "{" + the pairs joined by ",\n" + "}", each pair "name": "value" with the value's
    /// text form. Names and values are written as JSON strings, so quotes and backslashes stay inside them
    /// (plain values read exactly as before).
    /// </summary>
    public static string FormatResults(IEnumerable<KeyValuePair<string, object?>> results) =>
        "{" + string.Join(",\n", results.Select(pair => Quote(pair.Key) + ": " + Quote(pair.Value?.ToString() ?? string.Empty))) + "}";

    /// <summary>The runner: the current scenario's job runs on <paramref name="updater"/>, then its results are reported.</summary>
    internal static IEnumerator Start(Behaviour updater, IReadOnlyList<T> testJobs)
    {
        T job = testJobs[TestLabHelper.GetTestingScenarioIndex()];
        yield return updater.StartRoutine(job.TestLoop());
        string text = FormatResults(job.GetResults());
        Log.TraceCategory(LogId, text);
        TestLabHelper.SetScenarioResults(text);
        TestLabHelper.EndCurrentScenario();
    }

    private static string Quote(string text) => JsonSerializer.Serialize(text, JsonOptions);

    private static readonly JsonSerializerOptions JsonOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
