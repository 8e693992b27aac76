/*
 * Tests LocalizationProviderOptimized against real files that the constructor writes below the
 * streaming assets path. The provider is a static singleton that depends on the static
 * SystemCore.config, so the constructor resets it, installs bindings and writes French and English
 * texts before a test loads a language; Dispose undoes the static state afterwards. Entry turns a
 * look-up into a tuple, and ProviderLines picks the provider's messages out of the fixture's log.
 * The tests cover file formats, load order, the fallback language, a missing language and a
 * damaged file.
 */
using System.Text.Json;
using Framework.Core;
using Framework.Data;
using Framework.Data.Serialization;
using Framework.Localization;
using Tessaro.Engine;
using Tessaro.Framework.Tests.data.Support;

namespace Tessaro.Framework.Tests.data.Serialization;

/// <summary>The per-language provider over ".protqld" files derived from the configuration's localisation bindings.</summary>
public sealed class LocalizationProviderOptimizedTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture exists before the texts
    /// are written. xUnit creates a new instance of the class for each test, which gives each one
    /// its own fixture.
    /// </summary>
    private readonly DataFixture _fixture = new();
    private readonly ProtobufSerializer _serializer = new();

    public LocalizationProviderOptimizedTests()
    {
        // The singleton outlives a single test, so languages loaded by an earlier one are dropped
        // first.
        LocalizationProviderOptimized.ResetForTests();
        // Only the third binding names the files used here. The provider turns such a name into
        // one file per language: Data/Localization/Texts.qld is read as
        // Data/Localization/FR/Texts.protqld for French.
        SystemCore.config = new SystemConfiguration
        {
            QldBindings =
            [
                new() { StorageClass = "Other.Manager", Files = ["Data/Other.qld"] },
                new() { StorageClass = "Framework.Localization.LocalizationProviderGameManager", Files = ["Data/Ignored.qld"] },
                new() { StorageClass = "Framework.Localization.LocalizationProviderGameManager, TessaroFramework-Core", Files = ["Data/Localization/Texts.qld", "Data/Localization/More.qld"] },
            ],
        };
        Texts("FR/Texts", new() { ["hello"] = "Bonjour", ["shared"] = "fr texts", ["step"] = "Étape {0} sur {1}", ["blank"] = "" });
        // Repeats the key "shared" from FR/Texts, so the surviving text reveals the order in which
        // the files are loaded. English has no More file, and the tests expect no log line about
        // that.
        Texts("FR/More", new() { ["shared"] = "fr more" });
        Texts("EN/Texts", new() { ["hello"] = "Hello", ["only_en"] = "English only", ["blank"] = "Blank in English" });
    }

    /// <summary>
    /// A property and not a stored field, so it fetches the current Instance on each use, even
    /// after a reset.
    /// </summary>
    private static LocalizationProviderOptimized Provider => LocalizationProviderOptimized.Instance;

    [Fact]
    public void A_protqld_file_gives_the_same_texts_as_its_qld_form()
    {
        var record = new LocalizedStringDataOptimized { ID = "fr", Values = new() { ["hello"] = "Bonjour", ["step"] = "Étape {0} sur {1}", ["empty"] = "" } };
        // Both forms hold a list with one record, so any difference in the result comes from the
        // format alone.
        _fixture.Write("Data/Localization/FR/Same.qld", JsonSerializer.Serialize(new[] { record }));
        Write("Data/Localization/FR/Same.protqld", _serializer.Serialize(new List<LocalizedStringDataOptimized> { record }));

        LocalizedStringDataOptimized? fromJson = Provider.LoadLocalizationFile("Data/Localization/FR/Same.qld");
        LocalizedStringDataOptimized? fromProto = Provider.LoadLocalizationFile("Data/Localization/FR/Same.protqld");

        Assert.Equal(record.Values, fromJson!.Values);
        Assert.Equal(record.Values, fromProto!.Values);
        Assert.Equal("fr", fromProto.ID);
        // The extension selects the reader, and one that is neither qld nor protqld gives null.
        Assert.Null(Provider.LoadLocalizationFile("Data/Localization/FR/Same.json"));
    }

    [Fact]
    public void A_language_loads_its_files_in_order_and_the_fallback_answers_what_it_lacks()
    {
        Provider.LoadLanguageData(Language.FRENCH);
        Provider.FallbackLanguage = Language.ENGLISH;

        // FR/More comes after FR/Texts in the binding, so its text replaces the earlier one.
        Assert.Equal((true, "fr more", Language.FRENCH), Entry("shared"));
        Assert.Equal((true, "Étape {0} sur {1}", Language.FRENCH), Entry("step"));
        // The text comes from the English fallback, yet the reported language stays the selected
        // one, French. The same holds for "blank", although FR/Texts contains that key, and for a
        // key found nowhere.
        Assert.Equal((true, "English only", Language.FRENCH), Entry("only_en"));
        Assert.Equal((true, "Blank in English", Language.FRENCH), Entry("blank"));
        Assert.Equal((false, null, Language.FRENCH), Entry("missing"));
        Assert.Equal(Language.ENGLISH, Provider.FallbackLanguage);
    }

    [Fact]
    public void All_entries_of_another_language_leave_the_current_one_answering()
    {
        Provider.LoadLanguageData(Language.ENGLISH);

        Dictionary<string, string?> french = Provider.GetAllEntryForLang(Language.FRENCH);

        // The four keys are the union of both French files. They are sorted because a dictionary
        // promises no order.
        Assert.Equal(["blank", "hello", "shared", "step"], french.Keys.Order());
        // Fetching French must not switch the selected language, so the look-up still answers in
        // English.
        Assert.Equal((true, "Hello", Language.ENGLISH), Entry("hello"));
        Assert.Empty(Provider.GetAllEntryForLang(Language.GERMAN));
    }

    [Fact]
    public void Without_a_language_a_look_up_is_logged_and_not_found()
    {
        Assert.Equal((false, null, Language.ENGLISH), Entry(""));
        Assert.Empty(ProviderLines());

        Assert.Equal((false, null, Language.ENGLISH), Entry("hello"));
        // The list holds exactly one line, so the first look-up above must have logged nothing.
        Assert.Equal(["[LocalizationProvider]: No lang selected"], ProviderLines());
    }

    [Fact]
    public void A_file_that_does_not_parse_is_logged_and_stores_nothing_for_its_language()
    {
        byte[] form = _serializer.Serialize(new List<LocalizedStringDataOptimized> { new() { Values = new() { ["hello"] = "Bonjour" } } });
        // Overwrites the valid file from the constructor. The list's single record is one
        // length-prefixed field, so dropping the last three bytes leaves its prefix claiming more
        // than the file holds.
        Write("Data/Localization/FR/Texts.protqld", form[..^3]);
        Provider.LoadLanguageData(Language.ENGLISH);

        Provider.LoadLanguageData(Language.FRENCH);

        string line = Assert.Single(ProviderLines());
        Assert.StartsWith("[LocalizationProvider]: Could not read the localisation file Data/Localization/FR/Texts.protqld: ", line);
        // French counts as selected despite the failed file, and the text comes from English,
        // which was loaded before; this test sets no FallbackLanguage itself.
        Assert.Equal((true, "Hello", Language.FRENCH), Entry("hello"));
        // FR/More is intact and contains "shared", yet nothing is kept: one unreadable file
        // discards the whole language, not just its own texts.
        Assert.Empty(Provider.GetAllEntryForLang(Language.FRENCH));
    }

    public void Dispose()
    {
        // Clears the provider and the configuration, which are static and would otherwise carry
        // over into other tests, before the fixture goes.
        LocalizationProviderOptimized.ResetForTests();
        SystemCore.config = new SystemConfiguration();
        _fixture.Dispose();
    }

    private static (bool Found, string? Text, Language Selected) Entry(string key)
    {
        bool found = Provider.TryGetEntry(key, out string? text, out Language selected);
        return (found, text, selected);
    }

    /// <summary>
    /// Filters by prefix, so log lines from other parts of the framework cannot upset the exact
    /// comparisons.
    /// </summary>
    private List<string> ProviderLines() => _fixture.Lines.Where(line => line.StartsWith("[LocalizationProvider]", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The name serves both as the path below Data/Localization and as the record's ID, so it
    /// includes the language folder, as in "FR/Texts".
    /// </summary>
    private void Texts(string name, Dictionary<string, string> values) =>
        Write("Data/Localization/" + name + ".protqld", _serializer.Serialize(new List<LocalizedStringDataOptimized> { new() { ID = name, Values = values } }));

    private static void Write(string id, byte[] bytes)
    {
        string file = Path.Combine(AppInfo.StreamingAssetsPath, id);
        // File.WriteAllBytes does not create missing folders, so the language folder has to exist
        // first. An existing file is replaced.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }
}
