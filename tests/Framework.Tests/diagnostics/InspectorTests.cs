/*
 * Tests the object inspector mostly through its static state, without drawing. InspectObject
 * starts at level 0 with one row per member; AddField opens a row as a new level at the end of
 * fieldList, and RemoveField goes back one. Rows can also toggle a boolean or remove themselves
 * from the collection they came from, and members with secret names show a placeholder and cannot
 * be opened. The Player class supplies a member for each case, and the final test checks the rule
 * that tells secret names from harmless ones.
 */
using System.Numerics;
using Framework.Diagnostics;
using Tessaro.Engine;
using Row = Framework.Diagnostics.GlobalInspectorGUIImpl.FieldInfoCustom;

namespace Tessaro.Framework.Tests.diagnostics;

public sealed class InspectorTests : IDisposable
{
    private readonly DebugScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Searches only the deepest open level, so a test has to go back before it asks for a member
    /// of the level above. Single throws when the name is missing or listed twice.
    /// </summary>
    private static Row Member(string name) => GlobalInspectorGUIImpl.fieldList[^1].Single(r => r.name == name);

    [Fact]
    public void Navigation_opens_levels_of_members_lists_and_dictionaries()
    {
        var player = new Player();
        GlobalInspectorGUIImpl.InspectObject(player);
        Assert.Equal(0, GlobalInspectorGUIImpl.currentListIndex);
        Assert.Equal("Player", GlobalInspectorGUIImpl.classPath);

        // Strings, colours, vectors and enums are shown as plain values and cannot be opened,
        // although they have members of their own.
        Assert.False(Member("Title").isNavigable);
        Assert.False(Member("Tint").isNavigable);
        Assert.False(Member("Position").isNavigable);
        Assert.False(Member("Mode").isNavigable);
        Row tags = Member("Tags");
        Assert.True(tags.isNavigable && tags.isList);
        // A collection's name shows its element types and its count, here three tags. An array
        // shows its element type and length instead.
        Assert.Equal("IList<System.String>[3]", tags.displayName);
        Assert.Equal("Int32[5]", Member("Scores").displayName);
        Assert.Equal("IDictionary<System.String, System.Int32>[2]", Member("Gems").displayName);
        // An object with a Name is labelled by that name followed by its type.
        Assert.Equal("Bob (Friend)", Member("Best").displayName);

        GlobalInspectorGUIImpl.AddField(tags);
        Assert.Equal(1, GlobalInspectorGUIImpl.currentListIndex);
        // The rows of a list are named by their index.
        Assert.Equal(["0", "1", "2"], GlobalInspectorGUIImpl.fieldList[^1].Select(r => r.name));
        Assert.All(GlobalInspectorGUIImpl.fieldList[^1], r => Assert.Equal(typeof(string), r.type));
        GlobalInspectorGUIImpl.RemoveField();
        Assert.Equal(0, GlobalInspectorGUIImpl.currentListIndex);

        GlobalInspectorGUIImpl.AddField(Member("Gems"));
        Row ruby = GlobalInspectorGUIImpl.fieldList[^1].Single(r => r.name == "ruby");
        // The removal changes the player's own dictionary, and the rows are checked only after
        // RefreshCurrentField has rebuilt them.
        ruby.RemoveFromParentArray();
        GlobalInspectorGUIImpl.RefreshCurrentField();
        Assert.Equal(["emerald"], player.Gems.Keys);
        Assert.Equal(["emerald"], GlobalInspectorGUIImpl.fieldList[^1].Select(r => r.name));
        // Back to the player's level, as "Scores" would not be found among the rows of the
        // dictionary.
        GlobalInspectorGUIImpl.RemoveField();

        GlobalInspectorGUIImpl.AddField(Member("Scores"));
        // An array has a fixed length, so removing an element throws and the five scores stay.
        Assert.Throws<NotSupportedException>(() => GlobalInspectorGUIImpl.fieldList[^1][0].RemoveFromParentArray());
        Assert.Equal(5, player.Scores.Length);
    }

    [Fact]
    public void Toggling_flips_fields_and_writable_properties_and_leaves_read_only_ones()
    {
        var player = new Player();
        GlobalInspectorGUIImpl.InspectObject(player);

        // The three members are a field, a property with a setter and a property without one; only
        // the first two can be written.
        Member("Muted").ToggleBoolean();
        Member("Online").ToggleBoolean();
        Member("Premium").ToggleBoolean();

        Assert.True(player.Muted);
        Assert.True(player.Online);
        Assert.False(player.Premium);
        // The row must still show false as well, so that it does not claim a change the object
        // never took.
        Assert.Equal(false, Member("Premium").value);
    }

    [Fact]
    public void A_throwing_getter_reads_as_null_and_secrets_are_hidden_and_closed()
    {
        GlobalInspectorGUIImpl.InspectObject(new Player());

        // The getter's exception is caught, and the row holds the word "null" as a string, not a
        // null reference.
        Assert.Equal("null", Member("Broken").value);
        // This is a private field, so hiding has to cover private members too, not only public
        // ones.
        Row token = Member("authToken");
        Assert.Equal(DeveloperTools.Hidden, token.value);
        Assert.False(token.isNavigable);
        Assert.Equal(DeveloperTools.Hidden, Member("PassPhrase").value);
        Assert.Equal(DeveloperTools.Hidden, Member("ApiKey").value);
    }

    [Theory]
    [InlineData("cipher", "Salt")]
    [InlineData("cipher", "_salt")]
    [InlineData("cipher", "_key")]
    [InlineData("cipher", "_passPhrase")]
    [InlineData("configuration", "SaveSalt")]
    [InlineData("configuration", "SaveDefaultSalt")]
    public void The_save_cipher_material_is_hidden_and_closed(string what, string member)
    {
        // Any word other than "cipher" selects the configuration. Both are real framework objects,
        // so renaming one of the listed members makes Single throw instead of passing unnoticed.
        object inspected = what == "cipher"
            ? global::Framework.SaveManagement.FileStorageManager.CreateCryptography("file.dat" + "complement")
            : new global::Framework.Core.SystemConfiguration();
        GlobalInspectorGUIImpl.InspectObject(inspected);

        Row row = Member(member);
        Assert.Equal(DeveloperTools.Hidden, row.value);
        // Hiding the value is not enough: an open row would still lead to the contents one level
        // down.
        Assert.False(row.isNavigable);
    }

    [Fact]
    public void A_scene_object_lists_its_child_transforms_last()
    {
        var parent = new SceneObject("parent");
        new SceneObject("a").Transform.SetParent(parent.Transform, false);
        new SceneObject("b").Transform.SetParent(parent.Transform, false);

        GlobalInspectorGUIImpl.InspectObject(parent);

        // The child transforms are not found under a member's name; they are put in an extra last
        // row, in the order in which they were attached.
        Row children = GlobalInspectorGUIImpl.fieldList[^1][^1];
        Assert.Equal("Children", children.name);
        Assert.Equal(["a", "b"], ((Transform[])children.value!).Select(t => t.SceneObject.Name));
        Assert.True(children.isNavigable);
    }

    [Fact]
    public void The_window_draws_only_its_close_button()
    {
        GlobalInspectorGUI.Show();
        _scope.Host.StepFrames(2);
        Assert.NotNull(DebugScope.Find("Close"));

        _scope.Click("Close");
        // The button has to clear the flag and close the black screen as well.
        Assert.False(GlobalInspectorGUI.Instance.visible);
        Assert.Empty(_scope.Opened);
    }

    public enum PlayMode
    {
        Casual,
        Ranked,
    }

    public sealed class Friend
    {
        /// <summary>
        /// The inspector reads this name for the label "Bob (Friend)".
        /// </summary>
        public string Name = "Bob";
    }

    public sealed class Player
    {
        public string Title = "hero";
        public Color Tint = Color.White;
        public Vector3 Position;
        public PlayMode Mode;
        public List<string> Tags = ["a", "b", "c"];
        public int[] Scores = new int[5];
        public Dictionary<string, int> Gems = new() { ["ruby"] = 1, ["emerald"] = 2 };
        public Friend Best = new();
        public bool Muted;
        private string authToken = "eyJ.secret";
        /// <summary>
        /// Read-only backing for Premium, so the toggle has nothing it may write to.
        /// </summary>
        private readonly bool _premium = false;

        public bool Online { get; set; }

        public bool Premium => _premium;

        public string PassPhrase { get; } = "open sesame";

        public string ApiKey => "k-123";

        /// <summary>
        /// Throws on each read, to show that one bad getter does not stop the other members from
        /// being listed.
        /// </summary>
        public int Broken => throw new InvalidOperationException("broken getter");

        public string Token => authToken;
    }

    [Theory]
    [InlineData("userPwd", true)]
    [InlineData("Pin", true)]
    [InlineData("devicePin", true)]
    [InlineData("pin_code", true)]
    [InlineData("SessionId", true)]
    [InlineData("cookieJar", true)]
    [InlineData("Auth", true)]
    [InlineData("authHeader", true)]
    [InlineData("Authorization", true)]
    [InlineData("BearerValue", true)]
    [InlineData("Passcode", true)]
    [InlineData("Spine", false)]
    [InlineData("mapping", false)]
    [InlineData("Author", false)]
    [InlineData("Spinner", false)]
    public void Names_of_secrets_are_told_from_harmless_names(string name, bool secret)
    {
        // The match goes by words within a name, not by bare letters: "devicePin" and "pin_code"
        // are secret, while "Spine", "mapping" and "Spinner" also contain "pin" and are not. In
        // the same way "Authorization" is secret and "Author" is harmless.
        Assert.Equal(secret, DeveloperTools.IsSecretName(name));
    }
}
