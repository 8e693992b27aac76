/*
 * Covers the exchange rate table, the conversion of revenue to dollars, the fetching of new rates
 * and the store facade. Most rate tests open the currency storage first, then go through
 * RevenueConverter or ExchangeRate and check the stored table, the log and the captured tracking
 * events. The rates function, the tracking service, the purchaser and the online switch are
 * static, so they are reset around each test to stop one test's setup from leaking into the next.
 */
using Framework.InAppPurchase;
using Framework.Player;
using Framework.SaveManagement;
using MessagePack;
using MessagePack.Resolvers;
using Tessaro.Framework.Tests.save;

namespace Tessaro.Framework.Tests.player;

public sealed class CommerceTests : IDisposable
{
    private readonly SaveScope _save = new(typeof(ExchangeRate));
    private readonly CapturingTrackingService _tracking = new();

    public CommerceTests()
    {
        TrackingManager.Instance.ResetForTests();
        TrackingManager.Service = _tracking;
        RevenueConverter.RatesFunction = null;
    }

    /// <summary>
    /// The static services are reset before the save scope is disposed, so none of them outlives
    /// the test with its setup still in place.
    /// </summary>
    public void Dispose()
    {
        RevenueConverter.RatesFunction = null;
        TrackingManager.Instance.ResetForTests();
        InAppPurchaser.ResetForTests();
        global::Framework.Online.OnlineCore.OnlineEnabled = false;
        global::Framework.Online.OnlineReset.ResetForTests();
        _save.Dispose();
    }

    private static FileStorage<ExchangeRate> OpenCurrency() => SaveScope.OpenStorage<ExchangeRate>(ExchangeRate.StorageName, "Currency.dat", protect: true);

    [Fact]
    public void The_built_in_table_holds_170_distinct_rates_in_order()
    {
        var rates = ExchangeRate.Load().Rates;
        Assert.Equal(170, rates.Count);
        Assert.Equal(["AUD", "BGN"], rates.Keys.Take(2));
        Assert.Equal("EUR", rates.Keys.ElementAt(30));
        Assert.Equal("ZWL", rates.Keys.Last());
        // This rate is a float widened to double, which differs slightly from the double literal
        // 1.3508, so the cast is needed for an exact match. The ZWL rate below is compared as a
        // plain double.
        Assert.Equal((double)1.3508f, rates["AUD"]);
        Assert.Equal(322.355011, rates["ZWL"]);
        Assert.Equal(rates["GBP"], rates["JEP"]);
    }

    /// <summary>
    /// The amount is divided by the units per dollar: 109.68831 JPY / 109.68831 = 1. Results are
    /// compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData("EUR", 100, 116.699)]
    [InlineData("USD", 5, 5)]
    [InlineData("JPY", 109.68831, 1)]
    public void Amounts_convert_by_the_rate_per_dollar(string code, double amount, double expected)
    {
        OpenCurrency();
        Assert.Equal(expected, RevenueConverter.ConvertToUSD(code, amount), 3);
        // Converting with the built-in table must not mark rates as available; only an update does
        // that.
        Assert.False(ExchangeRate.IsAvailable);
        Assert.Empty(_tracking.Queued);
    }

    [Fact]
    public void An_unknown_code_comes_back_unchanged_with_an_error_and_an_event()
    {
        OpenCurrency();
        // Codes are case-sensitive, so lower-case usd is unknown even though USD is in the table.
        // The amount is returned as it came in, not as zero.
        Assert.Equal(5, RevenueConverter.ConvertToUSD("usd", 5));
        Assert.Single(_save.LinesWith("Unsupported currency: 'usd'"));
        Assert.Equal(["{\"CurrencyCode\":\"usd\"}"], _tracking.PropertiesOf("UnsupportedCurrency"));
    }

    [Fact]
    public void Updates_merge_into_the_stored_table_and_skip_unusable_rates()
    {
        var storage = OpenCurrency();
        // Zero, NaN and negative rates are each skipped with a log line, hence three. GBP keeps
        // its built-in value, and the count stays at 170 because EUR is overwritten in place.
        ExchangeRate.UpdateRates(new Dictionary<string, double> { ["EUR"] = 0.9, ["GBP"] = 0, ["JPY"] = double.NaN, ["CHF"] = -1 });
        Assert.True(ExchangeRate.IsAvailable);
        var rates = ExchangeRate.Load().Rates;
        Assert.Equal((170, 0.9, (double)0.755261f), (rates.Count, rates["EUR"], rates["GBP"]));
        Assert.Equal(3, _save.LinesWith("Skipped the rate").Count);

        // A new code is added to the table, giving 171 entries, and 100 / 2 = 50 proves that the
        // conversion reads the merged table.
        ExchangeRate.UpdateRates(new Dictionary<string, double> { ["XYZ"] = 2 });
        Assert.Equal(171, ExchangeRate.Load().Rates.Count);
        Assert.Equal(50, RevenueConverter.ConvertToUSD("XYZ", 100));
        // Repeated updates rewrite the one stored record instead of adding another.
        Assert.Single(storage.GetData());
    }

    [Fact]
    public void A_stored_unusable_rate_counts_as_unsupported()
    {
        OpenCurrency();
        var table = ExchangeRate.Load();
        // Assigning the table directly goes round the filter in UpdateRates, so this exercises the
        // converter's own guard against dividing by zero.
        table.Rates = new Dictionary<string, double> { ["EUR"] = 0 };
        table.Save();
        Assert.Equal(10, RevenueConverter.ConvertToUSD("EUR", 10));
        Assert.Single(_tracking.PropertiesOf("UnsupportedCurrency"));
    }

    [Fact]
    public void A_reply_without_data_traces_its_status_and_changes_nothing()
    {
        OpenCurrency();
        var calls = 0;
        RevenueConverter.RatesFunction = done =>
        {
            calls++;
            // The first reply claims success but carries no data; the second brings a rate. This
            // separates the reported status from whether anything was stored.
            done(true, calls == 1 ? null : new ExchangeRatesPack { Rates = new() { ["EUR"] = 0.5 } });
        };
        // While online features are off, scheduling must not call the function at all.
        RevenueConverter.ScheduleUpdate();
        Assert.Equal(0, calls);

        global::Framework.Online.OnlineCore.OnlineEnabled = true;
        new Tessaro.Engine.SceneObject("Online").AddComponent<global::Framework.Online.CloudFunctionService>();
        // The added service needs a host step before the schedule call below can reach the
        // function.
        _save.Host.Step();
        RevenueConverter.ScheduleUpdate();
        Assert.Single(_save.LinesWith("[Revenue]</color>: RevenueConverter init finished with status: True"));
        Assert.False(ExchangeRate.IsAvailable);
        // Calls the function a second time directly, which now delivers the EUR rate.
        RevenueConverter.UpdateRates();
        Assert.Equal(0.5, ExchangeRate.Load().Rates["EUR"]);
    }

    [Fact]
    public void The_rates_function_is_called_under_its_own_name_with_a_nil_body()
    {
        using var backend = new Tessaro.Tests.Support.LocalBackend();
        backend.RouteHosts();
        OpenCurrency();
        // Swaps in the real network call, so the request can be inspected at the local backend.
        RevenueConverter.RatesFunction = RevenueConverter.CallRatesFunction;
        global::Framework.Online.OnlineCore.OnlineEnabled = true;
        var online = new Tessaro.Engine.SceneObject("Online");
        online.AddComponent<global::Framework.Online.OnlineCore>();
        online.AddComponent<global::Framework.Online.CloudFunctionService>();
        _save.Host.Step();
        RevenueConverter.ScheduleUpdate();
        // The reply arrives asynchronously, so frames are stepped until the status line appears or
        // the limit is reached.
        Assert.True(_save.Host.StepUntil(() => _save.LinesWith("RevenueConverter init finished with status:").Count > 0, 20));

        var request = Assert.Single(backend.Requests.All, r => r.Path.EndsWith("data-currency-rates", StringComparison.Ordinal));
        Assert.Equal(("POST", "/" + global::Framework.Online.OnlineCore.Env + "-data-currency-rates", "C0"),
            (request.Method, request.Path, BitConverter.ToString(request.Body)));
        Assert.Single(_save.LinesWith("RevenueConverter init finished with status: False"));
        // The call ends with status False, and a failed call must leave the rates marked
        // unavailable.
        Assert.False(ExchangeRate.IsAvailable);
    }

    [Fact]
    public void The_rate_pack_reads_and_writes_its_message_pack_form()
    {
        // The pack's own formatter is given explicitly, with the standard resolver covering the
        // remaining types.
        var options = MessagePackSerializerOptions.Standard.WithResolver(CompositeResolver.Create([ExchangeRatesPackFormatter.Instance], [StandardResolver.Instance]));
        var bytes = MessagePackSerializer.Serialize<ExchangeRatesPack?>(new ExchangeRatesPack { Rates = new() { ["EUR"] = 0.5 } }, options);
        Assert.Equal("81-A5-72-61-74-65-73-81-A3-45-55-52-CB-3F-E0-00-00-00-00-00-00", BitConverter.ToString(bytes));
        Assert.Equal("C0", BitConverter.ToString(MessagePackSerializer.Serialize<ExchangeRatesPack?>(null, options)));
        // This input is laid out differently from what the writer produces, yet the GBP rate must
        // still read as 0.75. The input on the last line carries no rates and leaves the property
        // null instead of failing.
        var other = Convert.FromHexString("82A178C3A5726174657381A3474250CA3F400000");
        Assert.Equal(0.75, MessagePackSerializer.Deserialize<ExchangeRatesPack?>(other, options)!.Rates!["GBP"]);
        Assert.Null(MessagePackSerializer.Deserialize<ExchangeRatesPack?>(Convert.FromHexString("80"), options)!.Rates);
    }

    [Fact]
    public void The_store_facade_answers_fixed_results_and_purchases_fail()
    {
        var store = InAppPurchaser.Instance;
        var answers = new List<(bool, PurchasedProduct?)>();
        // The callback runs before Purchase returns, because the next line already finds its
        // answer in the list.
        Assert.False(store.Purchase("", null, (ok, product) => answers.Add((ok, product))));
        Assert.Equal([(false, (PurchasedProduct?)null)], answers);
        Assert.False(store.CanMakePurchase);
        // The setter is accepted but has no effect, so the property still reads false.
        store.CanMakePurchase = true;
        Assert.False(store.CanMakePurchase);
        Assert.Equal(StoreId.Google, store.GetStore());
        Assert.Equal(string.Empty, store.PriceStringForProductId("gems"));
        Assert.Null(store.GetProduct("gems"));

        var purchase = new PurchasedProduct { ProductID = "gems", Price = 4.99, CurrencyCode = "EUR" };
        Assert.Equal((1, PurchaseSource.Unknown), (purchase.Quantity, purchase.purchaseSource));
        // Unset text fields print as empty, and the price uses a dot as its decimal separator.
        Assert.Equal("ProductID=gems   TransactionID=\nPrice=4.99   CurrencyCode=EUR\nName=\nContent=\nReceipt=", purchase.GetDebugString());
        var product = new InAppProduct(null, "android.gems", false);
        Assert.True(product.IsActive);
        Assert.Null(product.DefaultProductID);
    }
}
