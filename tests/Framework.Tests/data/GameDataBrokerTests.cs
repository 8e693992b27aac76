/*
 * Exercises the broker that maps game-data managers by class, row class, name and file path. Tests
 * build managers by hand or let the loader find them, register them, and then query the static
 * DataFixture.Broker. File lists belong to the row class and not to a manager object, so tests
 * reset them through ResetFilesForTests before creating managers. The nested manager classes are
 * arranged to collide with SeedManager on one chosen key at a time, which lets the clash test tell
 * from the logged key which check refused them.
 */
using System.Text;
using Framework.Core;
using QuilData;
using Tessaro.Framework.Tests.data.Support;

namespace Tessaro.Framework.Tests.data;

public class GameDataBrokerTests
{
    public sealed class Seed : GameData
    {
    }

    public sealed class Stone : GameData
    {
    }

    [GameDataManager(Name = "Seeds", File = "Data/Seeds.qld")]
    public class SeedManager : GameDataManager<Seed>
    {
    }

    /// <summary>
    /// Both row class and file coincide with SeedManager here. The clash test expects the row class
    /// as the reported key, so that check has to come before the file check.
    /// </summary>
    [GameDataManager(Name = "SeedsToo", File = "Data/Seeds.qld")]
    public sealed class DerivedSeedManager : SeedManager
    {
    }

    /// <summary>
    /// The free file comes first and the taken one second, so registration fails after one path has
    /// already been found acceptable.
    /// </summary>
    [GameDataManager(Name = "Stones", Files = ["Data/Stones.qld", "Data/Seeds.qld"])]
    public sealed class StoneManager : GameDataManager<Stone>
    {
    }

    /// <summary>
    /// Row class and file differ from SeedManager's, leaving the name as the sole clash.
    /// </summary>
    [GameDataManager(Name = "Seeds", File = "Data/Pebbles.qld")]
    public sealed class SameNameManager : GameDataManager<Stone>
    {
    }

    [Fact]
    public void A_manager_is_found_by_class_row_class_name_and_file_with_any_extension()
    {
        using var fixture = new DataFixture();
        // Files added for Seed elsewhere would replace the attribute's file, and the look-ups by
        // Data/Seeds below would then fail.
        GameDataManager<Seed>.ResetFilesForTests();
        var seeds = new SeedManager();

        Assert.True(DataFixture.Broker.RegisterManager(seeds));

        Assert.Same(seeds, DataFixture.Broker.GetManager<SeedManager>());
        Assert.Same(seeds, DataFixture.Broker.GetManagerByDataType<Seed>());
        Assert.Same(seeds, DataFixture.Broker.GetManagerByName("Seeds"));
        // File keys are compared without their extension, so the bare path, .qld and .protqld lead
        // to the same manager.
        Assert.Same(seeds, DataFixture.Broker.GetManagerByFile("Data/Seeds"));
        Assert.Same(seeds, DataFixture.Broker.GetManagerByFile("Data/Seeds.qld"));
        Assert.Same(seeds, DataFixture.Broker.GetManagerByFile("Data/Seeds.protqld"));
        Assert.Equal(typeof(List<Seed>), DataFixture.Broker.GetSerializedTypeByFile("Data/Seeds.qld"));
        // Paths are case-sensitive: a lower-case "seeds" finds nothing.
        Assert.Null(DataFixture.Broker.GetManagerByFile("Data/seeds.qld"));
        Assert.Null(DataFixture.Broker.GetSerializedTypeByFile("Data/Other.qld"));
        // Class look-up is by the exact class. A registered base manager does not answer for a
        // class derived from it.
        Assert.Null(DataFixture.Broker.GetManager<DerivedSeedManager>());
    }

    [Fact]
    public void The_game_modules_managers_are_found_when_a_test_runner_is_the_entry_module()
    {
        using var fixture = new DataFixture(typeof(SeedManager));
        GameDataManager<Seed>.ResetFilesForTests();
        // A test runner's entry module holds no managers; the game's main component lives in this module.
        GameDataBrokerLoader.MainModule = () => typeof(Xunit.FactAttribute).Assembly;
        // With the entry module pointing at the xUnit assembly, SeedManager can be discovered only
        // through this second module.
        GameDataBrokerLoader.GameModule = typeof(GameDataBrokerTests).Assembly;

        DataFixture.RunQlds();

        Assert.IsType<SeedManager>(DataFixture.Broker.GetManagerByName("Seeds"));
    }

    [Fact]
    public void A_second_object_of_a_registered_class_is_ignored()
    {
        using var fixture = new DataFixture();
        GameDataManager<Seed>.ResetFilesForTests();
        var first = new SeedManager();
        DataFixture.Broker.RegisterManager(first);

        // Repeating a class counts as success, unlike a clash, but the first object keeps its
        // place and the new one is dropped.
        Assert.True(DataFixture.Broker.RegisterManager(new SeedManager()));

        Assert.Same(first, Assert.Single(DataFixture.Broker.Managers));
    }

    [Theory]
    [InlineData(typeof(DerivedSeedManager), "Tessaro.Framework.Tests.data.GameDataBrokerTests+Seed")]
    [InlineData(typeof(StoneManager), "Data/Seeds")]
    [InlineData(typeof(SameNameManager), "Seeds")]
    public void A_manager_with_a_clashing_key_is_logged_and_leaves_no_entry(Type clashing, string key)
    {
        using var fixture = new DataFixture();
        GameDataManager<Seed>.ResetFilesForTests();
        GameDataManager<Stone>.ResetFilesForTests();
        DataFixture.Broker.RegisterManager(new SeedManager());
        // The class varies by test case, so the manager is made by reflection through its
        // parameterless constructor.
        var manager = (IGameDataManager)Activator.CreateInstance(clashing)!;

        Assert.False(DataFixture.Broker.RegisterManager(manager));

        Assert.Equal("[GameData]: Duplicate game-data registration " + clashing + ": " + key, Assert.Single(fixture.Lines));
        Assert.Single(DataFixture.Broker.Managers);
        // For SameNameManager the name still finds the earlier SeedManager; for the other two it
        // finds nothing. Both outcomes satisfy this check.
        Assert.NotSame(manager, DataFixture.Broker.GetManagerByName(manager.Name));
        // A refused manager must leave no partial mapping. StoneManager's first file was free, yet
        // it may not stay registered after the second one clashes.
        Assert.Null(DataFixture.Broker.GetManagerByFile("Data/Stones"));
        Assert.Null(DataFixture.Broker.GetManagerByFile("Data/Pebbles"));
        Assert.IsType<SeedManager>(DataFixture.Broker.GetManagerByDataType<Seed>());
        Assert.Null(DataFixture.Broker.GetManagerByDataType<Stone>());
    }

    [Fact]
    public void Files_are_mapped_and_unmapped_one_by_one()
    {
        using var fixture = new DataFixture();
        GameDataManager<Seed>.ResetFilesForTests();
        GameDataManager<Stone>.ResetFilesForTests();
        // Added files replace those of the attribute, so StoneManager owns Data/Rocks here and no
        // longer collides with SeedManager over Data/Seeds.
        GameDataManager<Stone>.AddDataFile("Data/Rocks.qld");
        var seeds = new SeedManager();
        var stones = new StoneManager();

        // Neither manager was registered beforehand; mapping a file also registers its manager
        // with its own files. The second call still adds StoneManager, although Data/Extra stays
        // with its first owner.
        DataFixture.Broker.RegisterManagerForFile(seeds, "Data/Extra");
        DataFixture.Broker.RegisterManagerForFile(stones, "Data/Extra");
        // Removing a path unmaps that path alone: the manager remains listed and keeps Data/Extra.
        // A path that was never mapped is accepted silently.
        DataFixture.Broker.UnregisterManagerForFile("Data/Seeds");
        DataFixture.Broker.UnregisterManagerForFile("Data/Never");

        Assert.Equal([seeds, stones], DataFixture.Broker.Managers);
        Assert.Same(seeds, DataFixture.Broker.GetManagerByFile("Data/Extra.qld"));
        Assert.Same(stones, DataFixture.Broker.GetManagerByFile("Data/Rocks"));
        Assert.Null(DataFixture.Broker.GetManagerByFile("Data/Seeds"));
        // The added path lives in static state and would otherwise reach later tests that use
        // Stone.
        GameDataManager<Stone>.ResetFilesForTests();
    }

    [Fact]
    public void Tables_are_handed_out_and_reset_through_the_broker()
    {
        using var fixture = new DataFixture();
        GameDataManager<Seed>.ResetFilesForTests();
        var seeds = new SeedManager();
        DataFixture.Broker.RegisterManager(seeds);
        seeds.UpdateData(new List<Seed> { new() { ID = "s" } });

        Assert.Same(seeds.GetData(), DataFixture.Broker.GetDatas<Seed>());
        // A row class without a manager is an error when its table is requested, whereas resetting
        // it below does nothing.
        var error = Assert.Throws<InvalidOperationException>(() => DataFixture.Broker.GetDatas(typeof(Stone)));
        Assert.Equal("Failed to find manager for Tessaro.Framework.Tests.data.GameDataBrokerTests+Stone type", error.Message);
        DataFixture.Broker.ResetData<Stone>();
        Assert.NotNull(seeds.GetData());
        DataFixture.Broker.ResetData<Seed>();
        // After a reset the manager is still registered, so the result is a null table and not an
        // exception.
        Assert.Null(DataFixture.Broker.GetDatas(typeof(Seed)));

        IGameDataManager[] copy = DataFixture.Broker.Managers;
        // Managers hands out a fresh array, so writing into it cannot disturb the broker's own
        // list.
        copy[0] = null!;
        Assert.Same(seeds, DataFixture.Broker.Managers[0]);

        DataFixture.Broker.OnQuit();
        Assert.Empty(DataFixture.Broker.Managers);
        Assert.Null(DataFixture.Broker.GetManagerByName("Seeds"));
    }

    [Fact]
    public void Buffers_are_processed_and_given_to_the_manager_of_their_name()
    {
        using var fixture = new DataFixture();
        GameDataManager<Seed>.ResetFilesForTests();
        var seeds = new SeedManager();
        DataFixture.Broker.RegisterManager(seeds);
        var processed = new List<string?>();
        // The first identifier matches Data/Seeds once its extension is removed; the second has no
        // manager.
        var buffers = new List<ByteData>
        {
            new() { Id = "Data/Seeds.protqld", Buffer = Encoding.UTF8.GetBytes("a") },
            new() { Id = "Data/Unknown.qld", Buffer = Encoding.UTF8.GetBytes("b") },
        };

        DataFixture.Broker.UpdateData(buffers, buffer =>
        {
            processed.Add(buffer.Id);
            return new List<Seed> { new() { ID = Encoding.UTF8.GetString(buffer.Buffer!) } };
        });

        // The callback runs for both buffers in order, even for the one nobody owns. That result
        // is then dropped without a log line, which is why a single success line is expected.
        Assert.Equal(["Data/Seeds.protqld", "Data/Unknown.qld"], processed);
        Assert.Equal("a", Assert.Single(seeds.GetData()!).ID);
        Assert.Equal("[GameData]: Successfully updated Seeds", Assert.Single(fixture.Lines));
    }
}
