/*
 * Supplies the seed for ExchangeRate, which calls Create when it finds no stored table. The rates
 * sit in one space-separated text of alternating codes and numbers, which Create splits and parses
 * into a fresh dictionary on each call, so a caller can merge updates into its copy without
 * changing the seed. RevenueConverter divides by these rates: 10 EUR at 0.856905 is about 11.67
 * dollars.
 */
using System.Globalization;

namespace Framework.InAppPurchase;

/// <summary>
/// The rates the table starts from, in units per US dollar: thirty major currencies, the euro, then the
/// others alphabetically. Updates replace them. Each is a single-precision number widened to double,
/// except ZWL.
/// </summary>
internal static class BuiltInRates
{
    /// <summary>
    /// Codes and numbers must strictly alternate with exactly one space between them. Each piece
    /// but the last ends in a space, because without it the joined text would fuse a number with
    /// the next code and misalign the pairs after it.
    /// </summary>
    private const string Table =
        "AUD 1.3508 BGN 1.6759 BRL 5.0459 CAD 1.2524 CHF 0.9166 CNY 6.574575 CZK 21.53 DKK 6.3716 GBP 0.755261 HKD 7.7665 "
        + "HRK 6.4206 HUF 302.6 IDR 14456 ILS 3.2519 INR 74.42 JPY 109.68831 KRW 1141.5 MXN 19.93 MYR 4.2105 NOK 8.8153 "
        + "NZD 1.4326 PHP 50.25 PLN 3.8944 RON 4.2256 RUB 72.61 SEK 8.6724 SGD 1.3568 THB 32.85 TRY 8.4877 ZAR 14.71 "
        + "EUR 0.856905 "
        + "AED 3.6731 AFN 79.45 ALL 104.6 AMD 492.5 ANG 1.7946 AOA 640.1 ARS 96.3 AWG 1.8 AZN 1.7 BAM 1.6758 "
        + "BBD 2 BDT 84.8 BHD 0.377 BIF 1985 BMD 1 BND 1.3568 BOB 6.9 BSD 1 BTC 0.00016069972 BTN 74.42 "
        + "BWP 10.95 BYN 2.5 BZD 2.015 CDF 1995 CLF 0.0268 CLP 780.5 CNH 6.57415 COP 3860 CRC 620.5 CUC 1 "
        + "CUP 25.75 CVE 94.5 DJF 178 DOP 57 DZD 134.5 EGP 15.7 ERN 15 ETB 44.7 FJD 2.08 FKP 0.755261 "
        + "GEL 3.13 GGP 0.755261 GHS 5.95 GIP 0.755261 GMD 51.2 GNF 9800 GTQ 7.75 GYD 209.2 HNL 23.9 HTG 95.5 "
        + "IMP 0.755261 IQD 1460 IRR 42545.34 ISK 125.5 JEP 0.755261 JMD 154.5 JOD 0.709 KES 108.5 KGS 84.8 KHR 4085 "
        + "KMF 421.5 KPW 900 KWD 0.3025 KYD 0.833 KZT 427.5 LAK 9550 LBP 1512 LKR 199.5 LRD 171.5 LSL 14.71 "
        + "LYD 4.5 MAD 8.95 MDL 17.95 MGA 3820 MKD 52.8 MMK 1645 MNT 2850 MOP 7.99 MRO 357 MRU 36.3 "
        + "MUR 42.5 MVR 15.4 MWK 805 MZN 63.5 NAD 14.71 NGN 411.5 NIO 35.1 NPR 119.1 OMR 0.385 PAB 1 "
        + "PEN 3.95 PGK 3.51 PKR 160.5 PYG 6830 QAR 3.641 RSD 100.7 RWF 1000 SAR 3.7502 SBD 7.97 SCR 15.1 "
        + "SDG 445 SHP 0.755261 SLL 10250 SOS 578 SRD 21.2 SSP 130.3 STD 20950 STN 21 SVC 8.75 SYP 2512 "
        + "SZL 14.71 TJS 11.3 TMT 3.5 TND 2.77 TOP 2.25 TTD 6.79 TWD 27.9 TZS 2319 UAH 26.9 UGX 3550 "
        + "USD 1 UYU 43.6 UZS 10650 VEF 79900 VND 23000 VUV 108.5 WST 2.55 XAF 562.0926 XAG 0.0388 XAU 0.00079498 "
        + "XCD 2.7026 XDR 0.7005 XOF 562.0926 XPD 0.000365 XPF 102.25 XPT 0.000935 YER 250.3 ZMW 22.6 ZWL 322.355011";

    /// <summary>A new map of the built-in rates, in table order.</summary>
    public static Dictionary<string, double> Create()
    {
        var parts = Table.Split(' ');
        var rates = new Dictionary<string, double>(parts.Length / 2, StringComparer.Ordinal);
        for (var i = 0; i + 1 < parts.Length; i += 2)
        {
            var code = parts[i];
            // Add throws on a repeated code, so each may appear only once in the table. The float
            // branch rounds before widening: HUF 302.6 is stored as about 302.600006, while ZWL
            // keeps the double nearest its text.
            rates.Add(code, code == "ZWL"
                ? double.Parse(parts[i + 1], CultureInfo.InvariantCulture)
                : float.Parse(parts[i + 1], CultureInfo.InvariantCulture));
        }
        return rates;
    }
}
