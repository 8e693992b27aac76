/*
 * Covers one manager's table and its list of data files. Table tests pass rows straight to
 * UpdateData and check how successive lists merge, how look-ups behave, and what a reset leaves
 * behind. File tests check how paths from the attribute, from added files and from a folder
 * combine into one ordered list without extensions. That list is static per row class, so the
 * tests concerned reset it first, while the DataFixture provides the folder on disk and captures
 * log lines.
 */
using QuilData;
using Tessaro.Framework.Tests.data.Support;

namespace Tessaro.Framework.Tests.data;

public class GameDataManagerTests
{
    public sealed class Item : GameData
    {
        public string? Label { get; set; }
    }

    [GameDataManager(Name = "Items", File = "Data/Items.qld")]
    public sealed class ItemManager : GameDataManager<Item>
    {
        public int Updates { get; private set; }

        public override void OnDataUpdated() => Updates++;
    }

    [GameDataManager(Name = "MoreItems")]
    public sealed class OtherItemManager : GameDataManager<Item>
    {
    }

    public sealed class Folder : GameData
    {
    }

    /// <summary>
    /// Combines the three sources of paths: the single file comes first, then the list, then the
    /// folder's contents. The empty entry in the list must be skipped.
    /// </summary>
    [GameDataManager(Name = "Folder", File = "Data/First.qld", Files = ["", "Data/Second.json"], Directory = "Data/Folder")]
    public sealed class FolderManager : GameDataManager<Folder>
    {
    }

    public sealed class NoAttributeManager : GameDataManager<Folder>
    {
    }

    /// <summary>
    /// A label is required in each token, since parts[1] is read without a check. Layouts must also
    /// avoid double spaces, which would produce an empty token.
    /// </summary>
    private static List<Item> Rows(string layout) =>
        layout.Split(' ').Select(token => token.Split(':')).Select(parts => new Item { ID = parts[0] == "-" ? null : parts[0], Label = parts[1] }).ToList();

    private static string Show(IEnumerable<Item> rows) => string.Join(" ", rows.Select(row => (row.ID ?? "-") + ":" + row.Label));

    /// <summary>Each file is "id:label" tokens; "-" stands for a row without identifier.</summary>
    [Theory]
    [InlineData(new[] { "a:1 b:1", "c:2 a:2" }, "a:2 b:1 c:2", "a:2")]
    [InlineData(new[] { "a:1 b:1 a:3" }, "a:1 b:1 a:3", "a:3")]
    [InlineData(new[] { "-:1 a:1", "-:2 b:2" }, "-:1 a:1 b:2", "a:1")]
    [InlineData(new[] { "a:1 b:1", "a:2 c:2", "c:3 a:3" }, "a:3 b:1 c:3", "a:3")]
    public void Files_merge_by_identifier_in_place(string[] files, string table, string lookupOfA)
    {
        using var fixture = new DataFixture();
        var manager = new ItemManager();
        List<Item> first = Rows(files[0]);

        foreach (string file in files)
        {
            // The first file is passed as the prepared list object, so that its identity can be
            // compared afterwards.
            manager.UpdateData(file == files[0] ? first : Rows(file));
        }

        // The first list becomes the table itself and later files are merged into it. With "a:1
        // b:1" then "c:2 a:2", a is replaced at position 0 and c is appended, giving "a:2 b:1
        // c:2".
        Assert.Same(first, manager.GetData());
        // The first load keeps its rows untouched, including duplicates and rows without an
        // identifier. Later files lose rows that have no identifier, as "-:2" does in the third
        // case.
        Assert.Equal(table, Show(manager.GetData()!));
        Item a = manager["a"]!;
        // When one file repeats an identifier, the last row wins the look-up: "a:1 b:1 a:3" finds
        // a:3 although a:1 is still in the table.
        Assert.Equal(lookupOfA, a.ID + ":" + a.Label);
        Assert.Equal(files.Length, manager.Updates);
        // Keys count distinct identifiers, so "a:1 b:1 a:3" has three rows but two keys.
        Assert.Equal(manager.GetData()!.Where(row => row.ID != null).Select(row => row.ID).Distinct().Count(), manager.GetKeys().Count);
    }

    [Fact]
    public void Reset_empties_the_table_and_the_next_update_is_a_first_load()
    {
        using var fixture = new DataFixture();
        var manager = new ItemManager();
        List<Item> first = Rows("a:1 b:1");
        manager.UpdateData(first);

        manager.ResetData();

        Assert.Null(manager.GetData());
        Assert.Null(manager["a"]);
        // Without a table an index gives null, whereas an index beyond the end of a loaded table
        // throws, as checked at the end.
        Assert.Null(manager[0]);
        Assert.Equal(0, manager.Count);
        // Reset lets go of the list without clearing it, so the caller's two rows survive.
        Assert.Equal(2, first.Count);
        List<Item> next = Rows("c:1");
        manager.UpdateData(next);
        // Being the same object proves a first load; a merge would have kept some other list.
        Assert.Same(next, manager.GetData());
        Assert.Null(manager.Get((string?)null));
        Assert.Throws<ArgumentOutOfRangeException>(() => manager[5]);
    }

    [Fact]
    public void Anything_but_a_list_of_its_rows_is_ignored()
    {
        using var fixture = new DataFixture();
        var manager = new ItemManager();

        // The row class is checked even for a proper list, so rows of another class neither enter
        // the table nor raise the update count.
        manager.UpdateData(new List<Folder> { new() { ID = "x" } });
        manager.UpdateData("text");
        manager.UpdateData(null);

        Assert.Null(manager.GetData());
        Assert.Equal(0, manager.Updates);
        Assert.False(manager.CanHandle(new List<Folder>()));
        Assert.True(manager.CanHandle(new List<Item>()));
    }

    [Fact]
    public void Added_files_replace_the_attribute_for_every_manager_of_the_row_class()
    {
        using var fixture = new DataFixture();
        GameDataManager<Item>.ResetFilesForTests();
        var manager = new ItemManager();
        Assert.Equal(["Data/Items"], manager.GetDataFilesURI("root"));

        // Once a file has been added, the attribute's Data/Items no longer counts. Removing the
        // extension takes off ".qld" and leaves ".v2".
        GameDataManager<Item>.AddDataFile("Data/Patched.v2.qld");
        GameDataManager<Item>.AddDataFile("Data/Extra");

        Assert.Equal(["Data/Patched.v2", "Data/Extra"], manager.GetDataFilesURI("root"));
        // A second manager class with the same row class sees the same list, although its
        // attribute names no file.
        Assert.Equal(["Data/Patched.v2", "Data/Extra"], new OtherItemManager().GetDataFilesURI("root"));
        // This constructor adds its file to the shared list as well, so the older manager now
        // reports it too.
        var named = new GameDataManager<Item>("Named", "Data/Named.qld");
        Assert.Equal("Named", named.Name);
        Assert.Equal(["Data/Patched.v2", "Data/Extra", "Data/Named"], manager.GetDataFilesURI("root"));
        Assert.Equal("Items", manager.Name);
        // Clears the static list again, so that the paths do not carry over to other tests using
        // Item.
        GameDataManager<Item>.ResetFilesForTests();
    }

    [Fact]
    public void The_attribute_names_its_file_its_files_and_its_folder_without_meta_files()
    {
        using var fixture = new DataFixture();
        GameDataManager<Folder>.ResetFilesForTests();
        // Written out of order on purpose: the expected result is sorted by name. The .meta file
        // is skipped and the subfolder is not entered.
        fixture.Write("Data/Folder/b.qld", "[]");
        fixture.Write("Data/Folder/a.qld", "[]");
        fixture.Write("Data/Folder/a.qld.meta", "");
        fixture.Write("Data/Folder/Sub/c.qld", "[]");
        string root = Tessaro.Engine.AppInfo.StreamingAssetsPath;

        Assert.Equal(["Data/First", "Data/Second", "Data/Folder/a", "Data/Folder/b"], new FolderManager().GetDataFilesURI(root));
        // Asking the attribute directly with true keeps the extensions, while the manager's list
        // above has them removed.
        Assert.Equal(["Data/First.qld", "Data/Second.json", "Data/Folder/a.qld", "Data/Folder/b.qld"],
            typeof(FolderManager).GetCustomAttributes(typeof(GameDataManagerAttribute), false).Cast<GameDataManagerAttribute>().Single().ResolveDataPath(true, root));
    }

    [Fact]
    public void A_missing_folder_is_logged_and_the_files_before_it_are_kept()
    {
        using var fixture = new DataFixture();
        GameDataManager<Folder>.ResetFilesForTests();

        // Data/Folder was not created here, so listing it fails. The error is logged instead of
        // thrown, and the two paths collected earlier are still returned.
        Assert.Equal(["Data/First", "Data/Second"], new FolderManager().GetDataFilesURI(Tessaro.Engine.AppInfo.StreamingAssetsPath));
        Assert.Contains(fixture.Lines, line => line.Contains("Could not find a part of the path", StringComparison.Ordinal));
    }

    [Fact]
    public void A_manager_class_needs_its_own_attribute()
    {
        // FolderManager's attribute does not help, although it has the same row class: the
        // constructor looks at the manager's own class.
        var error = Assert.Throws<InvalidOperationException>(() => new NoAttributeManager());
        Assert.Contains("GameDataManagerAttribute", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A dot counts as the start of an extension only after the last slash or backslash, so
    /// "Data/v1.2/Table" stays whole. A null path gives null.
    /// </summary>
    [Theory]
    [InlineData("Data/ScriptData.qld", "Data/ScriptData")]
    [InlineData("Data/v1.2/Table", "Data/v1.2/Table")]
    [InlineData("Data\\v1.2\\Table.protqld", "Data\\v1.2\\Table")]
    [InlineData("Table", "Table")]
    [InlineData(null, null)]
    public void Extensions_come_off_the_last_segment_only(string? path, string? expected) =>
        Assert.Equal(expected, global::Framework.Data.DataPaths.RemoveExtension(path));
}
