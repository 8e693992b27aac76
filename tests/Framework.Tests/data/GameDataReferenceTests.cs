/*
 * Follows a GameDataReference from identifier to row along its three routes: the reference's own
 * Resolve, the manager, and the broker. The Heroes helper fills a table and registers its manager,
 * and Changes records property events so that tests can see when the table was consulted and when
 * a cached row was used. The remaining tests cover lists, mismatched row classes and a missing
 * manager, where the routes differ in whether they return null or throw.
 */
using QuilData;
using Tessaro.Framework.Tests.data.Support;

namespace Tessaro.Framework.Tests.data;

public class GameDataReferenceTests
{
    public sealed class Hero : GameData
    {
    }

    public sealed class Villain : GameData
    {
    }

    /// <summary>
    /// Names no files, because the tests hand rows to the manager directly.
    /// </summary>
    [GameDataManager(Name = "Heroes")]
    public sealed class HeroManager : GameDataManager<Hero>
    {
    }

    /// <summary>
    /// Returns the fixture along with the manager because the caller has to dispose of it; tests do
    /// so through a using variable.
    /// </summary>
    private static (DataFixture Fixture, HeroManager Heroes) Heroes(params string[] ids)
    {
        GameDataManager<Hero>.ResetFilesForTests();
        var fixture = new DataFixture();
        var heroes = new HeroManager();
        heroes.UpdateData(ids.Select(id => new Hero { ID = id }).ToList());
        DataFixture.Broker.RegisterManager(heroes);
        return (fixture, heroes);
    }

    /// <summary>
    /// Every look-up in the table stores its result, and self resolution stores it once more, so the
    /// "Data" events show when the table was asked.
    /// </summary>
    private static List<string?> Changes(GameDataReference reference)
    {
        var changes = new List<string?>();
        // Events raised before this point are not recorded, so tests call the helper before
        // resolving.
        reference.PropertyChanged += (_, args) => changes.Add(args.PropertyName);
        return changes;
    }

    [Theory]
    [InlineData(null, "Invalid Reference")]
    [InlineData("", "Invalid Reference")]
    [InlineData("x", "x ref")]
    public void A_reference_prints_its_identifier(string? id, string text) => Assert.Equal(text, new GameDataReference<Hero>(id).ToString());

    [Fact]
    public void The_row_is_looked_up_once_and_cached_until_cleared_whatever_the_identifier_becomes()
    {
        var (fixture, heroes) = Heroes("a", "b");
        using var scope = fixture;
        var reference = new GameDataReference<Hero>("a");
        List<string?> changes = Changes(reference);

        // Raises two "Data" events: one when the table look-up stores its row, another when
        // Resolve stores it again.
        Hero first = reference.Resolve()!;
        // The manager returns the cached row without a look-up, so no event is added.
        Assert.Same(first, heroes.ResolveGameDataReference(reference));
        // Changing the identifier does not clear the cached row, so the reference still yields "a"
        // afterwards.
        reference.RefID = "b";
        Assert.Same(first, reference.Resolve());
        Assert.Equal(["Data", "Data", "RefID"], changes);

        // Clearing raises "Data" itself, and the broker's look-up of "b" raises it once more,
        // which accounts for the last two entries.
        reference.SetData(null);
        Assert.Same(heroes["b"], DataFixture.Broker.ResolveGameDataReference(reference));
        Assert.Equal(["Data", "Data", "RefID", "Data", "Data"], changes);
    }

    [Fact]
    public void A_row_that_is_missing_is_looked_up_again_each_time()
    {
        var (fixture, heroes) = Heroes("a");
        using var scope = fixture;
        var reference = new GameDataReference<Hero>("ghost");
        List<string?> changes = Changes(reference);

        Assert.Null(reference.Resolve());
        Assert.Null(heroes.ResolveGameDataReference(reference));
        Assert.Null(new GameDataReference<Hero>("").Resolve());

        // A null result is not treated as cached. Resolve adds two events and the manager's fresh
        // look-up a third; the reference with the empty identifier is a separate object that is
        // not observed.
        Assert.Equal(["Data", "Data", "Data"], changes);
    }

    [Fact]
    public void Lists_keep_the_rows_found_in_reference_order()
    {
        var (fixture, heroes) = Heroes("a", "c");
        using var scope = fixture;
        // The gap sits in the middle, so the result shows that a missing row is left out rather
        // than returned as null, and that the order holds.
        List<GameDataReference<Hero>> references = [new("a"), new("missing"), new("c")];

        Assert.Equal(["a", "c"], heroes.ResolveGameDataReference(references).Select(row => row.ID));
        Assert.Equal(["a", "c"], DataFixture.Broker.ResolveGameDataReference(references).Select(row => row!.ID));
        // Through the interface the result is untyped, hence the cast, but the same filtering
        // applies.
        IGameDataManager untyped = heroes;
        Assert.Equal(["a", "c"], untyped.ResolveGameDataReference(references).Cast<Hero>().Select(row => row.ID));
    }

    [Fact]
    public void References_of_another_row_class_or_to_a_cached_row_of_another_class_are_refused()
    {
        var (fixture, heroes) = Heroes("a");
        using var scope = fixture;
        IGameDataManager untyped = heroes;

        // The identifier "a" exists among the heroes, yet the reference's type is checked first
        // and the call throws.
        var single = Assert.Throws<InvalidCastException>(() => untyped.ResolveGameDataReference(new GameDataReference<Villain>("a")));
        Assert.Equal("Failed to cast " + typeof(GameDataReference<Villain>) + " to " + typeof(GameDataReference<Hero>), single.Message);
        // Even an empty list is refused, since the list's type is tested and not its elements.
        var list = Assert.Throws<InvalidCastException>(() => untyped.ResolveGameDataReference(new List<GameDataReference<Villain>>()));
        Assert.Equal("Failed to cast " + typeof(List<GameDataReference<Villain>>) + " to " + typeof(IEnumerable<GameDataReference<Hero>>), list.Message);

        var wrong = new GameDataReference<Hero>("a");
        // SetData accepts a row of another class, so the mismatch shows up only on resolving.
        wrong.SetData(new Villain());
        Assert.Null(heroes.ResolveGameDataReference(wrong));
        // The list route throws on the cached villain where the single route above returned null.
        Assert.Throws<InvalidCastException>(() => heroes.ResolveGameDataReference([wrong]));
    }

    [Fact]
    public void Without_a_manager_self_resolution_gives_none_and_the_broker_throws()
    {
        using var fixture = new DataFixture();
        var reference = new GameDataReference<Villain>("v");
        List<string?> changes = Changes(reference);

        Assert.Null(reference.Resolve());
        // No event means no table was asked, in contrast to a missing row in an existing table.
        Assert.Empty(changes);
        // The broker treats a missing manager as an error, while the reference itself quietly
        // gives null.
        var error = Assert.Throws<InvalidOperationException>(() => DataFixture.Broker.ResolveGameDataReference(reference));
        Assert.Equal("Failed to find manager for " + typeof(Villain) + " type", error.Message);
    }

    [Fact]
    public void A_reference_built_with_a_row_needs_no_table()
    {
        using var fixture = new DataFixture();
        var hero = new Hero { ID = "h" };

        Assert.Same(hero, new GameDataReference<Hero>(hero).Resolve());
        // The identifier is not taken from the row, even though the row has one; it has to be
        // passed separately, as below.
        Assert.Null(new GameDataReference<Hero>(hero).RefID);
        Assert.Equal("h ref", new GameDataReference<Hero>("h", hero).ToString());
    }
}
