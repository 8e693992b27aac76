/*
 * Checks small data row classes in two ways: three tests' worth of behaviour split between JSON
 * parsed through DataJson and objects built directly in code. The parsing test goes through the
 * Read helper, which turns a literal into a typed list, while the other tests examine printed text
 * and constructor defaults. No manager, broker or fixture is involved, so the tests share no state
 * of their own.
 */
using System.Text;
using Framework.Data;
using GameScripts;

namespace Tessaro.Framework.Tests.data;

public class CatalogueRowTests
{
    /// <summary>
    /// DataJson.Read returns an untyped object, so the cast needs a JSON array at the root, even
    /// for one row.
    /// </summary>
    private static List<T> Read<T>(string json) => (List<T>)DataJson.Read(Encoding.UTF8.GetBytes(json), typeof(List<T>))!;

    [Fact]
    public void Catalogue_rows_read_their_columns_from_data_files()
    {
        AchievementData achievement = Read<AchievementData>("""[{ "ID": "first", "AndroidD": "CgkI", "GameCenterID": "gc.first", "ConditionScript": "" }]""").Single();
        Assert.Equal(("CgkI", "gc.first", ""), (achievement.AndroidD, achievement.GameCenterID, achievement.ConditionScript));

        PackageGroup group = Read<PackageGroup>("""
            [{ "ID": "g", "Name": "Levels", "Packages": [ { "ID": "p1", "Name": "core", "VersionMin": 1, "VersionMax": 3 } ] }]
            """).Single();
        // The nested array must become typed PackageData rows, with 1 and 3 arriving as integers.
        PackageData package = group.Packages!.Single();
        Assert.Equal(("p1", "core", 1, 3), (package.ID, package.Name, package.VersionMin, package.VersionMax));

        SoundData sound = Read<SoundData>("""[{ "ID": "click" }]""").Single();
        // A column absent from the JSON stays null instead of becoming an empty string.
        Assert.Null(sound.SoundPath);
        Assert.Equal("ScriptData - intro", Read<ScriptData>("""[{ "ID": "intro", "Script": "return 1;" }]""").Single().ToString());
    }

    [Fact]
    public void A_switch_prints_its_slot_region_animation_and_template()
    {
        var switchable = new SpineSwitchableData
        {
            switchableSlot = "a", switchableRegion = "b", switchableAnimation = "c", template = "d", targetBone = "e", rescaleBy = 2,
        };

        // targetBone and rescaleBy are set above so that their absence from the text is checked
        // too.
        Assert.Equal("a / b / c / d", switchable.ToString());
    }

    [Fact]
    public void A_new_bundle_is_active_and_goes_by_its_iOS_ID()
    {
        // Activity is not passed in, so IsActive being true comes from the bundle itself.
        var bundle = new InAppBundleData("ios.pack", "android.pack", isSubscription: true);

        Assert.Equal((true, true, "ios.pack", "android.pack"), (bundle.IsActive, bundle.IsSubscription, bundle.DefaultBundleID, bundle.AndroidBundleID));
    }
}
