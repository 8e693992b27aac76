/*
 * Holds the data behind DevicePerformanceDetection, which lower-cases the device's model name and
 * looks for these fragments anywhere in it with an ordinal comparison. An entry with a capital
 * letter would therefore never match. The high table is searched first and one hit is enough, so
 * the order of entries within a table has no effect, while a model that hits both tables is rated
 * 3. A model that hits neither is rated 1.
 */
namespace Framework.Graphics;

/// <summary>
/// The model fragments (lower case) of the device quality tables: recent flagships for level 3, mid-range
/// and older capable phones for level 2.
/// </summary>
internal static class DeviceQualityTables
{
    /// <summary>
    /// Variants are separate entries, as a fragment covers only names that contain it: "sm-n950f"
    /// is listed here, while "sm-n950u" is in the normal table and gets 2. A short entry also
    /// covers longer names, as "google pixel 3" does "google pixel 3 xl".
    /// </summary>
    public static readonly string[] High =
    [
        "sm-n960u", "sm-n960f", "sm-n950f", "sm-g970f", "sm-g970u", "sm-g973f", "sm-g973u", "sm-g975f",
        "sm-g975u", "sm-g977b", "sm-g960f", "sm-g960u", "sm-g965f", "sm-g965u", "sm-n970f", "sm-n975f",
        "sm-n976b", "sm-g980f", "sm-g981b", "sm-g985f", "sm-g986b", "sm-g988b", "sm-n980f", "sm-n981b",
        "sm-n985f", "sm-n986b", "sm-f700f", "sm-f900f", "sm-g991b", "sm-g996b", "sm-g998b",
        "oneplus a6000", "oneplus a6003", "oneplus a6010", "oneplus a6013", "oneplus gm1900", "oneplus gm1903",
        "oneplus gm1910", "oneplus gm1913", "oneplus hd1900", "oneplus hd1903", "oneplus hd1910", "oneplus in2010",
        "oneplus in2013", "oneplus in2020", "oneplus in2023",
        "google pixel 3", "google pixel 3 xl", "google pixel 4", "google pixel 4 xl", "google pixel 5",
        "xiaomi mi 8", "xiaomi mi 9", "xiaomi mi 10", "xiaomi mi mix 2s", "xiaomi mi mix 3", "xiaomi redmi k20 pro",
        "xiaomi pocophone f1", "huawei eml-l29", "huawei clt-l29", "huawei clt-l09", "huawei vog-l29",
        "huawei ele-l29", "huawei lya-l29", "huawei lya-l09", "huawei hma-l29", "huawei evr-l29", "huawei tas-l29",
        "huawei lio-l29", "huawei ana-nx9", "huawei els-nx9",
        "asus_z01qd", "asus_i001d", "sc-02k", "sc-03k", "scv38", "scv39", "sc-01l", "sc-03l", "sov39", "so-03k",
        "lm-g710", "lm-v405", "lm-v500", "lm-g820", "razer phone",
    ];

    /// <summary>
    /// The last two entries are broad catch-alls that work only because the high table is tried
    /// first: "google pixel 5" has already been rated 3, while "google pixel 2" matches no high
    /// entry and gets 2 through "pixel".
    /// </summary>
    public static readonly string[] Normal =
    [
        "huawei ine-lx1", "huawei jkm-lx1", "huawei hry-lx1", "huawei ane-lx1", "huawei pot-lx1", "huawei fig-lx1",
        "huawei ldn-l21", "huawei was-lx1", "huawei bnd-l21", "huawei stf-l09", "huawei vtr-l09", "huawei bla-l29",
        "huawei alp-l29", "huawei par-lx1", "huawei cor-l29", "huawei mar-lx1", "huawei stk-lx1",
        "sm-g950f", "sm-g950u", "sm-g955f", "sm-g955u", "sm-g930f", "sm-g935f", "sm-a505f", "sm-a515f",
        "sm-a705f", "sm-a715f", "sm-a405fn", "sm-a305f", "sm-a750fn", "sm-a920f", "sm-a530f", "sm-a520f",
        "sm-j730f", "sm-j530f", "sm-m205f", "sm-m305f", "sm-n950u", "sm-t820", "sm-t825", "sm-t830", "sm-t835",
        "lg-h870", "lg-h930", "lg-h850", "lg-h815", "lg-m700", "lg-us998", "lg-ls998", "lg-h990",
        "xiaomi mi 8 lite", "xiaomi mi 6", "xiaomi mi a2", "xiaomi mi a3", "xiaomi redmi note 7", "xiaomi redmi note 8",
        "xiaomi redmi note 8 pro", "xiaomi redmi 7", "xiaomi mi 9 se", "xiaomi mi 9t", "mi 6",
        "oneplus a5000", "oneplus a5010", "oneplus a3003", "oneplus a3000",
        "motorola moto g (7)", "motorola moto g7 plus", "motorola moto z", "moto g(8)", "nokia 7 plus", "nokia 8",
        "sony g8341", "sony g8441", "sony h8216", "sony h8314", "sony h4113",
        "pixel", "phone",
    ];
}
