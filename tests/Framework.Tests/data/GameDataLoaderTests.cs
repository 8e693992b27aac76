/*
 * Runs the loading step named "QLDs" from start to finish: managers are created and registered,
 * their files are read, and the rows are merged into tables. The Fixture helper resets the
 * per-row-class file lists, writes three JSON files and hands the manager classes to a
 * DataFixture; a test then alters files or settings, calls RunQlds, and inspects the broker and
 * the logged lines. Failure cases check that one bad file or manager is logged while the rest
 * still load. The last test covers the later refresh, which reloads tables after files have
 * changed.
 */
using Framework.AssetManagement;
using Framework.Data;
using Framework.Localization;
using QuilData;
using Tessaro.Engine;
using Tessaro.Framework.Tests.data.Support;

namespace Tessaro.Framework.Tests.data;

public class GameDataLoaderTests
{
    /// <summary>
    /// The numbers matter because rows may give a season by value: the rye row's 2 must read as
    /// Autumn.
    /// </summary>
    public enum Season
    {
        Spring = 0,
        Summer = 1,
        Autumn = 2,
    }

    public sealed class Tool : GameData
    {
        public string? Name { get; set; }
    }

    /// <summary>
    /// Mixes a public field with properties, an enumeration, nested records, a list and a
    /// reference, so that one row covers the kinds of member the reader has to fill.
    /// </summary>
    public sealed class Crop : GameData
    {
        public int Yield;

        public string? Name { get; set; }

        public Season Season { get; set; }

        public Color3Data? Colour { get; set; }

        public List<string>? Tags { get; set; }

        public GameDataReference<Tool>? Tool { get; set; }

        public TimeLength? Growth { get; set; }
    }

    [GameDataManager(Name = "Crops", Files = ["Data/Crops.qld", "Data/CropsMore.qld"])]
    public sealed class CropManager : GameDataManager<Crop>
    {
        public int Updates { get; private set; }

        /// <summary>
        /// Counts finished updates, which shows whether files were loaded once or repeatedly.
        /// </summary>
        public override void OnDataUpdated() => Updates++;
    }

    [GameDataManager(Name = "Tools", File = "Data/Tools.qld")]
    public sealed class ToolManager : GameDataManager<Tool>
    {
    }

    public sealed class Orphan : GameData
    {
    }

    /// <summary>
    /// Construction throws for want of the attribute, so the loader has to survive a manager it
    /// cannot create.
    /// </summary>
    public sealed class WithoutAttributeManager : GameDataManager<Orphan>
    {
    }

    /// <summary>
    /// Name and row class are unique, so the clash can come only from the file path.
    /// </summary>
    [GameDataManager(Name = "CropsAgain", File = "Data/Crops.qld")]
    public sealed class ClashingManager : GameDataManager<Orphan>
    {
    }

    /// <summary>
    /// Besides plain values this holds a lower-case key, a key with no matching member and, for
    /// rye, a reference to a tool that does not exist. None of these may stop the load.
    /// </summary>
    private const string Crops = """
        [
          { "ID": "wheat", "name": "Wheat", "Yield": 3, "Season": "Summer", "Colour": { "R": 255, "G": 200, "B": 0 },
            "Tags": [ "grain" ], "Tool": { "RefID": "scythe" }, "Growth": { "unit": "DAYS", "length": 2.5 }, "Unknown": 1 },
          { "ID": "rye", "Name": "Rye", "Season": 2, "Tool": { "RefID": "nothing" } }
        ]
        """;

    /// <summary>
    /// Adds one new row, repeats wheat with another name, and ends with a row lacking an
    /// identifier, which a merge into an existing table leaves out.
    /// </summary>
    private const string CropsMore = """
        [ { "ID": "corn", "Name": "Corn" }, { "ID": "wheat", "Name": "Wheat v2", "Tool": { "RefID": "scythe" } }, { "Name": "no id" } ]
        """;

    private const string Tools = """[ { "ID": "scythe", "Name": "Scythe" } ]""";

    private static DataFixture Fixture(params Type[] managers)
    {
        // The lists are static per row class, so they are cleared before a manager can read them.
        GameDataManager<Crop>.ResetFilesForTests();
        GameDataManager<Tool>.ResetFilesForTests();
        GameDataManager<Orphan>.ResetFilesForTests();
        var fixture = new DataFixture(managers);
        // The three files are written whichever managers were requested. The caller owns the
        // returned fixture and must dispose of it.
        fixture.Write("Data/Crops.qld", Crops);
        fixture.Write("Data/CropsMore.qld", CropsMore);
        fixture.Write("Data/Tools.qld", Tools);
        return fixture;
    }

    [Fact]
    public void Qlds_registers_the_managers_and_fills_their_tables_from_their_files()
    {
        using var fixture = Fixture(typeof(CropManager), typeof(ToolManager), typeof(LocalizationProviderGameManager));
        var task = GameDataBrokerLoader.GetInitializeTask();

        DataFixture.RunQlds();

        Assert.Equal("QLDs", task.Name);
        Assert.Equal([typeof(CropManager), typeof(ToolManager), typeof(LocalizationProviderGameManager)],
            DataFixture.Broker.Managers.Select(manager => manager.GetType()));
        var crops = DataFixture.Broker.GetManager<CropManager>()!;
        // Wheat keeps its first position while its contents are replaced, corn is appended, and
        // the row without an identifier is dropped.
        Assert.Equal(["wheat", "rye", "corn"], crops.GetData()!.Select(row => row.ID));
        // One update for each of the two files.
        Assert.Equal(2, crops.Updates);
        Crop wheat = crops["wheat"]!;
        Assert.Equal("Wheat v2", wheat.Name);
        Crop rye = crops["rye"]!;
        Assert.Equal(("Rye", Season.Autumn, 0, null), (rye.Name, rye.Season, rye.Yield, rye.Growth));
        // Resolving gives the very object held in the tool table, not a copy. The unknown
        // "nothing" gives null.
        Assert.Same(DataFixture.Broker.GetManager<ToolManager>()!["scythe"], wheat.Tool!.Resolve());
        Assert.Null(rye.Tool!.Resolve());
    }

    [Fact]
    public void Rows_read_their_members_by_name_enumerations_by_name_or_number_and_records_as_objects()
    {
        using var fixture = Fixture(typeof(CropManager));
        // An added file replaces the attribute's list, so CropsMore.qld is not read and wheat
        // keeps the values of the first file.
        GameDataManager<Crop>.AddDataFile("Data/Crops.qld");

        DataFixture.RunQlds();

        Crop wheat = DataFixture.Broker.GetManager<CropManager>()!["wheat"]!;
        Assert.Equal(("Wheat", 3, Season.Summer, "255; 200; 0", "grain"), (wheat.Name, wheat.Yield, wheat.Season, wheat.Colour!.ToString(), wheat.Tags!.Single()));
        Assert.Equal("scythe ref", wheat.Tool!.ToString());
        // 2.5 days at 86400 seconds each make 216000 seconds.
        Assert.Equal(2.5f * 86400, wheat.Growth!.GetTimeInSeconds());
        Assert.Equal(TimeUnit.DAYS, wheat.Growth.GetProxy()!.GetProperty("Unit"));
        // The reference has an identifier, but no ToolManager is registered here to look it up in.
        Assert.Null(wheat.Tool.Resolve());
    }

    [Fact]
    public void A_malformed_file_is_logged_and_skipped_and_qlds_finishes()
    {
        using var fixture = Fixture(typeof(CropManager), typeof(ToolManager));
        // Cut off in the middle of an object, so parsing fails before a list exists.
        fixture.Write("Data/Tools.qld", "[ { \"ID\": \"scythe\", ");

        DataFixture.RunQlds();

        // This and the next check together show that the failure yields one line about the file,
        // not several.
        Assert.Single(fixture.Lines, line => line.Contains("Data/Tools.qld", StringComparison.Ordinal));
        Assert.Single(fixture.Lines, line => line.StartsWith("An error occurred while loading Data/Tools.qld\n", StringComparison.Ordinal));
        // The manager stays registered with no table at all, which differs from an empty one.
        Assert.Null(DataFixture.Broker.GetManager<ToolManager>()!.GetData());
        Assert.Equal(3, DataFixture.Broker.GetManager<CropManager>()!.Count);
    }

    [Fact]
    public void A_file_with_more_rows_than_the_budget_is_logged_and_skipped_before_any_row_is_made()
    {
        using var fixture = Fixture(typeof(CropManager), typeof(ToolManager));
        // The limit is inclusive: Crops.qld has exactly two rows and still loads.
        GameDataJson.MaxRowsPerFile = 2;

        DataFixture.RunQlds();

        // Crops.qld and Tools.qld fit; CropsMore.qld holds three rows.
        Assert.Single(fixture.Lines, line => line.StartsWith("An error occurred while loading Data/CropsMore.qld\n", StringComparison.Ordinal));
        // Wheat and rye remain as first read, because the refused file contributes nothing, not
        // even its first two rows.
        Assert.Equal(["wheat", "rye"], DataFixture.Broker.GetManager<CropManager>()!.GetData()!.Select(row => row.ID));

        // Five million empty rows in 10 MB: refused by counting, at a small cost.
        GameDataJson.MaxRowsPerFile = GameDataJson.DefaultMaxRowsPerFile;
        byte[] huge = System.Text.Encoding.UTF8.GetBytes("[" + string.Join(",", Enumerable.Repeat("{}", 5_000_000)) + "]");
        // Taken after the input array is built, so the difference covers the read alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => DataJson.Read(huge, typeof(List<Crop>)));
        // The bound is 1048576 bytes. Creating five million row objects would far exceed it, so
        // staying below shows the count is checked first.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Equal("The data file holds more than 100000 rows.", error.Message);
    }

    [Fact]
    public void A_missing_data_file_is_reported_once_by_its_name()
    {
        using var fixture = Fixture(typeof(CropManager), typeof(ToolManager));
        File.Delete(Path.Combine(AppInfo.StreamingAssetsPath, "Data/Tools.qld"));

        DataFixture.RunQlds();

        // Searching for "Tools" rather than the full message also catches a second report in
        // different words.
        var line = Assert.Single(fixture.Lines, line => line.Contains("Tools", StringComparison.Ordinal));
        Assert.EndsWith("Data file Data/Tools.qld was not found", line);
        Assert.Null(DataFixture.Broker.GetManager<ToolManager>()!.GetData());
        Assert.Equal(3, DataFixture.Broker.GetManager<CropManager>()!.Count);
    }

    [Fact]
    public void Managers_that_cannot_be_made_or_that_clash_are_logged_and_skipped()
    {
        // Order matters: CropManager comes first and so owns Data/Crops when ClashingManager asks
        // for it.
        using var fixture = Fixture(typeof(CropManager), typeof(WithoutAttributeManager), typeof(ClashingManager));

        DataFixture.RunQlds();

        Assert.Contains(fixture.Lines, line => line.StartsWith("[GameData]: Could not create the game-data manager " + typeof(WithoutAttributeManager), StringComparison.Ordinal));
        Assert.Contains("[GameData]: Duplicate game-data registration " + typeof(ClashingManager) + ": Data/Crops", fixture.Lines);
        Assert.IsType<CropManager>(Assert.Single(DataFixture.Broker.Managers));
        Assert.Equal(3, DataFixture.Broker.GetManager<CropManager>()!.Count);
    }

    [Fact]
    public void A_provider_that_registered_itself_early_is_kept_and_gets_the_files_bound_afterwards()
    {
        using var fixture = Fixture(typeof(LocalizationProviderGameManager));
        // Touching Instance before the load makes the provider register itself, at a time when its
        // text file is not yet bound.
        LocalizationProviderGameManager early = LocalizationProviderGameManager.Instance;
        fixture.Write("Data/Localization/Texts.qld", """[ { "ID": "hello", "EN": "Hello" } ]""");
        LocalizationProviderGameManager.AddDataFile("Data/Localization/Texts.qld");

        DataFixture.RunQlds();

        // The run must neither replace the early object nor skip it: the file added after its
        // registration has to be mapped to it and loaded.
        Assert.Same(early, Assert.Single(DataFixture.Broker.Managers));
        Assert.Same(early, DataFixture.Broker.GetManagerByFile("Data/Localization/Texts.qld"));
        Assert.Equal("Hello", early["hello"]!.EN);
    }

    [Fact]
    public void A_file_read_before_its_manager_existed_still_fills_the_table()
    {
        using var fixture = Fixture(typeof(ToolManager));
        // With no manager to name a row type, the asset comes back as a raw JsonElement. The later
        // run must still produce typed Tool rows from the same path.
        Assert.IsType<System.Text.Json.JsonElement>(fixture.Assets.GetAsset("Data/Tools.qld", true));

        DataFixture.RunQlds();

        Assert.Equal("Scythe", DataFixture.Broker.GetManager<ToolManager>()!["scythe"]!.Name);
    }

    [Fact]
    public void A_refresh_reloads_each_owner_once_from_its_installed_files()
    {
        using var fixture = Fixture(typeof(CropManager), typeof(ToolManager));
        // This first load accounts for two of the updates counted at the end.
        DataFixture.RunQlds();
        var crops = DataFixture.Broker.GetManager<CropManager>()!;
        var tools = DataFixture.Broker.GetManager<ToolManager>()!;
        List<Tool> toolTable = tools.GetData()!;
        Crop oldWheat = crops["wheat"]!;
        var reference = new GameDataReference<Crop>("wheat");
        // Resolving now stores the old row inside the reference, which the last check depends on.
        Assert.Same(oldWheat, reference.Resolve());
        string patched = Path.Combine(AppInfo.PersistentDataPath, "Data/CropsMore.qld");
        Directory.CreateDirectory(Path.GetDirectoryName(patched)!);
        File.WriteAllText(patched, """[ { "ID": "wheat", "Name": "Wheat v3" } ]""");
        // Points the asset path at the copy in the persistent folder, so the refresh reads the
        // patched file in place of the one first loaded.
        fixture.Assets.AddAssetPath("Data/CropsMore.qld", "Data/CropsMore.qld", AssetOrigin.PersistentDataPath);

        // Two names belong to the crop manager, one of them with another extension, and one
        // belongs to nobody.
        GameDataBrokerLoader.RefreshDataManagers(["Data/CropsMore.qld", "Data/Crops.protqld", "Data/Nobody.qld"]);

        // Two updates from the first load plus two from one full reload make 4. Reloading once per
        // changed name would give 6.
        Assert.Equal(4, crops.Updates);
        // Corn is gone because the table is rebuilt from the current files and not merged over the
        // old rows.
        Assert.Equal(["wheat", "rye"], crops.GetData()!.Select(row => row.ID));
        Assert.Equal("Wheat v3", crops["wheat"]!.Name);
        Assert.Same(toolTable, tools.GetData());
        // A refresh does not reach into references already resolved; they keep the earlier row
        // until they are cleared.
        Assert.Same(oldWheat, reference.Resolve());
    }
}
