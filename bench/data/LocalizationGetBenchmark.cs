/*
 * Times two lookups in a table of 1,000 rows, one whose row has French text and one whose row
 * lacks it, after setup has made French the system language.
 */
using BenchmarkDotNet.Attributes;
using Framework.Data;
using Framework.Localization;
using QuilData;
using Tessaro.Engine;

namespace Tessaro.Bench.Data;

/// <summary><c>LocalizationManager.Get</c> of a key that has a row, in a 1,000-row table: 0 B allocated.</summary>
[MemoryDiagnoser]
public class LocalizationGetBenchmark
{
    private LocalizationManager? _manager;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        AppInfo.SystemLanguage = SystemLanguage.French;
        GameDataBroker.ResetForTests();
        LocalizationProviderGameManager.ResetForTests();
        var rows = new List<LocalizedStringData>();
        for (int i = 0; i < 1000; i++)
        {
            // Even rows get a French text and odd rows null, so key500 is answered in French while
            // key501 has only its English text to give.
            rows.Add(new LocalizedStringData { ID = "key" + i, EN = "Text " + i, FR = i % 2 == 0 ? "Texte " + i : null });
        }

        LocalizationProviderGameManager.Instance.UpdateData(rows);
        // The manager is reset and fetched last, once the language and the rows are in place.
        LocalizationManager.ResetForTests();
        _manager = LocalizationManager.Instance;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameDataBroker.ResetForTests();
        LocalizationProviderGameManager.ResetForTests();
    }

    [Benchmark]
    public string InCurrentLanguage() => _manager!.Get("key500");

    [Benchmark]
    public string WithEnglishFallback() => _manager!.Get("key501");
}
