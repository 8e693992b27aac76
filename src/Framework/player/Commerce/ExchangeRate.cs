using System.Globalization;
using Framework.SaveManagement;

namespace Framework.InAppPurchase;

/// <summary>
/// Units of each currency worth one US dollar, kept in the local storage "Currency" (not cloud-saved).
/// Until the first update the table exists only in memory, seeded with the built-in rates.
/// </summary>
[Storage(Name = StorageName, File = "Currency.dat", CloudSaved = false)]
public class ExchangeRate : SaveObject
{
    public const string StorageName = "Currency";
    private const string RatesKey = "Rates";

    public ExchangeRate() => Rates = new Dictionary<string, double>();

    public Dictionary<string, double> Rates
    {
        get => GetProperty<Dictionary<string, double>>(RatesKey) ?? new Dictionary<string, double>();
        set => SetProperty(RatesKey, value);
    }

    /// <summary>True when the storage exists and holds an object.</summary>
    public static bool IsAvailable => SaveManager.Instance.GetStorage<ExchangeRate>(StorageName)?.GetData().Count > 0;

    /// <summary>The stored table, or a new one filled with the built-in rates when the storage is empty.</summary>
    public static ExchangeRate Load()
    {
        var data = SaveManager.Instance.GetStorage<ExchangeRate>(StorageName)?.GetData();
        if (data is { Count: > 0 })
        {
            return data[0] as ExchangeRate ?? Seeded();
        }
        return Seeded();
    }

    /// <summary>
    /// Merges the new rates into the stored table and saves it. Rates that are not finite numbers above
    /// zero are skipped with a warning: converting with them would divide by zero or give nonsense.
    /// </summary>
    public static void UpdateRates(IReadOnlyDictionary<string, double> newRates)
    {
        var loaded = Load();
        var rates = loaded.Rates;
        foreach (var (code, rate) in newRates)
        {
            if (!IsUsable(rate))
            {
                Log.WarningCategory(RevenueConverter.LogId, "Skipped the rate {0} of '{1}'", rate.ToString(CultureInfo.InvariantCulture), code);
                continue;
            }
            rates[code] = rate;
        }
        loaded.Rates = rates;
        loaded.Save();
    }

    internal static bool IsUsable(double rate) => double.IsFinite(rate) && rate > 0;

    internal void Save() => SaveLocally<ExchangeRate>(true, StorageName);

    private static ExchangeRate Seeded() => new() { Rates = BuiltInRates.Create() };
}
