using Framework.Online;
using Framework.Online.MessagePack;
using Framework.Player;

namespace Framework.InAppPurchase;

/// <summary>Converts store revenue in local currencies into US dollars, with rates refreshed from the back end.</summary>
public static class RevenueConverter
{
    public const string LogId = "Revenue";
    public const string FunctionName = "data-currency-rates";
    public const string UnsupportedEvent = "UnsupportedCurrency";

    /// <summary>
    /// Calls the rates cloud function and hands its outcome (success, the reply's pack or none) to the
    /// callback; none until the online services provide it.
    /// </summary>
    public static Action<Action<bool, ExchangeRatesPack?>>? RatesFunction { get; set; } = CallRatesFunction;

    /// <summary>The cloud function "data-currency-rates" (no named-function prefix), with a nil body.</summary>
    public static void CallRatesFunction(Action<bool, ExchangeRatesPack?> done) =>
        CloudFunctionService.CallCore<DummyObject?, ServiceResponse<ExchangeRatesPack>>(FunctionName, null,
            result => done(result.Successful, result.Data?.Data));

    public static bool IsAvailable => ExchangeRate.IsAvailable;

    /// <summary>Refreshes the rates once, when the cloud functions are there.</summary>
    public static void ScheduleUpdate()
    {
        if (ServiceComponent<CloudFunctionService>.Available && RatesFunction != null)
        {
            UpdateRates();
        }
    }

    /// <summary>Asks the back end for the current rates; nothing happens while the cloud functions are not there.</summary>
    public static void UpdateRates() => RatesFunction?.Invoke(OnRatesReceived);

    internal static void OnRatesReceived(bool successful, ExchangeRatesPack? pack)
    {
        Log.TraceCategory(LogId, "RevenueConverter init finished with status: {0}", successful ? "True" : "False");
        if (successful && pack?.Rates != null)
        {
            ExchangeRate.UpdateRates(pack.Rates);
        }
    }

    /// <summary>
    /// The amount in US dollars. A currency the table lacks, or whose stored rate is unusable, is reported
    /// (silently for "USD") and the amount comes back unchanged.
    /// </summary>
    public static double ConvertToUSD(string currencyCode, double amount)
    {
        var rates = ExchangeRate.Load().Rates;
        if (rates.TryGetValue(currencyCode, out var rate) && ExchangeRate.IsUsable(rate))
        {
            return amount / rate;
        }
        if (currencyCode != "USD")
        {
            Log.Error("Unsupported currency: '" + currencyCode.Replace("{", "{{").Replace("}", "}}") + "'");
            TrackingManager.Instance.LogEvent(UnsupportedEvent, "CurrencyCode", currencyCode);
        }
        return amount;
    }
}
