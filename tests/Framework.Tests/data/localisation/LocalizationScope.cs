using Framework.Data;
using Framework.Localization;
using Tessaro.Engine;
using Tessaro.Framework.Tests.data.Support;

namespace Tessaro.Framework.Tests.data.localisation;

/// <summary>A data fixture whose localisation table holds the given rows, and the manager started on the given system language.</summary>
internal sealed class LocalizationScope : IDisposable
{
    private readonly DataFixture _fixture = new();

    public LocalizationScope(SystemLanguage systemLanguage, params LocalizedStringData[] rows)
    {
        AppInfo.SystemLanguage = systemLanguage;
        if (rows.Length > 0)
        {
            Provider.UpdateData(rows.ToList());
        }

        LocalizationManager.ResetForTests();
    }

    public LocalizationScope(params LocalizedStringData[] rows)
        : this(SystemLanguage.English, rows)
    {
    }

    public static LocalizationManager Manager => LocalizationManager.Instance;

    public static LocalizationProviderGameManager Provider => LocalizationProviderGameManager.Instance;

    /// <summary>The log lines written since the manager was set up.</summary>
    public IReadOnlyList<string> Lines => _fixture.Lines.SkipWhile(line => line.Contains("Language set to", StringComparison.Ordinal)).ToList();

    public DataFixture Fixture => _fixture;

    public static LocalizedStringData Row(string id, string? en = null, string? fr = null, string? gd = null) => new() { ID = id, EN = en, FR = fr, GD = gd };

    public void Dispose() => _fixture.Dispose();
}
