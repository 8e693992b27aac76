/*
 * Exercises LocalizationManager from looking up a key to filling its placeholders and switching
 * languages. A LocalizationScope sets up the rows and the starting language for each test and
 * collects the log lines; Manager and Provider come from the same class. Get looks for the row,
 * trying a prefixed key first, takes the text of the current language and then replaces the names
 * in braces. A missing key or value does not throw: the key or the placeholder stays visible in
 * the result.
 */
using System.Globalization;
using Framework.Localization;
using Tessaro.Engine;
using static Tessaro.Framework.Tests.data.localisation.LocalizationScope;

namespace Tessaro.Framework.Tests.data.localisation;

public class LocalizationManagerTests
{
    /// <summary>
    /// This name also appears at the end of the expected limit messages below, so the two must be
    /// changed together.
    /// </summary>
    private const string Key = "text";

    /// <summary>
    /// A name runs from an opening brace to the next closing one, so in {{a}} it is {a. An inserted
    /// value is scanned again, but not from its first character: a{1} is resolved further, while
    /// {1}x stays as it is. An empty value lets the scan go on at the same place. The number of
    /// replacements is bounded: of 70 placeholders with empty values 64 are replaced and 6 remain,
    /// and a value containing itself stops after 53 rounds. An unclosed brace is plain text and
    /// logs nothing.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>, string, string[]> Substitutions => new()
    {
        { "{0} of {1}", new() { ["0"] = "3", ["1"] = "5" }, "3 of 5", [] },
        { "{0}", new() { ["0"] = "a{1}", ["1"] = "b" }, "ab", [] },
        { "{0}", new() { ["0"] = "{1}x", ["1"] = "b" }, "{1}x", [] },
        { "Hi {x}!", new() { ["y"] = "-" }, "Hi {x}!", ["[Localization]: No replacement string found for: x"] },
        { "a { b", new() { ["b"] = "-" }, "a { b", [] },
        { "end{e}", new() { ["e"] = "" }, "end", [] },
        { "{{a}}", new() { ["{a"] = "X" }, "X}", [] },
        { "{}{}", new() { [""] = "E" }, "EE", [] },
        { "{0}{1}", new() { ["0"] = "", ["1"] = "x" }, "x", [] },
        { "{0}", new() { ["0"] = "x{0}" }, new string('x', 53) + "{0}", ["[Localization]: Substitution limit reached for: text"] },
        { string.Concat(Enumerable.Repeat("{a}", 70)), new() { ["a"] = "" }, string.Concat(Enumerable.Repeat("{a}", 6)), ["[Localization]: Substitution limit reached for: text"] },
    };

    [Theory]
    [MemberData(nameof(Substitutions))]
    public void Placeholders_are_replaced_and_values_scanned_again_within_bounds(string text, Dictionary<string, string> values, string expected, string[] lines)
    {
        using var scope = new LocalizationScope(Row(Key, en: text));

        Assert.Equal(expected, Manager.Get(Key, values));
        // The lines are compared completely, so a case with an empty list also proves that nothing
        // was logged.
        Assert.Equal(lines, scope.Lines);
    }

    [Fact]
    public void Short_forms_name_their_values_in_order_and_write_them_in_the_current_culture()
    {
        using var scope = new LocalizationScope(Row(Key, en: "{0} of {1} {2}"), Row("named", en: "{who} has {n}"));
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            Assert.Equal("3 of 5 {2}", Manager.GetIndexed(Key, 3, 5L));
            // Numbers follow the current culture, here with a decimal comma, and null becomes
            // empty text, which leaves two spaces in a row. The cast keeps the null as one
            // argument among the others.
            Assert.Equal("1,5 of  x", Manager.GetIndexed(Key, 1.5f, (object?)null, "x"));
            Assert.Equal("a of b c", Manager.GetIndexed(Key, ["a", "b", "c"]));
            // Arguments come in pairs of name and value. The names become dictionary keys, so a
            // repeated one or a null one throws, unlike a placeholder without a value.
            Assert.Equal("Ann has 2", Manager.Get("named", "who", "Ann", "n", 2));
            Assert.Throws<ArgumentException>(() => Manager.Get("named", "who", "Ann", "who", "Bob"));
            Assert.Throws<ArgumentNullException>(() => Manager.Get("named", null!, "Ann"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_key_without_a_row_comes_back_and_a_prefixed_key_is_tried_first()
    {
        using var scope = new LocalizationScope(Row("title", en: "Title"), Row("P_title", en: "Project title"));

        Assert.Equal("missing", Manager.Get("missing"));
        // From here on P_title is tried before title. If neither exists, the caller gets back the
        // key it passed, without the prefix.
        Manager.projectPrefix = "P_";
        Assert.Equal("Project title", Manager.Get("title"));
        Assert.Equal("missing", Manager.Get("missing"));
        Assert.Empty(scope.Lines);
    }

    [Fact]
    public void Before_the_rows_are_loaded_every_key_comes_back()
    {
        using var scope = new LocalizationScope();

        // Confirms the premise that no data is loaded, so the next line tests the unloaded state
        // and not just a missing row.
        Assert.Null(Provider.GetData());
        Assert.Equal("title", Manager.Get("title"));
    }

    [Fact]
    public void Changing_the_language_traces_switches_the_provider_then_tells_the_handlers()
    {
        using var scope = new LocalizationScope(Row("hello", en: "Hello", fr: "Bonjour", gd: "Hi"));
        var seen = new List<string>();
        // The handler looks up a text itself, so the recorded words prove that the provider had
        // already switched when the event was raised.
        LocalizationManager.onLanguageChanged += () => seen.Add(Manager.Get("hello"));

        Manager.SetLanguage(Language.FRENCH);
        // Setting the language already in use raises no event and logs no line, which is why there
        // are two entries for three calls. The unknown code XX selects the GD column.
        Manager.SetLanguage(Language.FRENCH);
        Manager.SetLanguage("XX");

        Assert.Equal(["Bonjour", "Hi"], seen);
        Assert.Equal(LocalizationManager.Language_GD, Manager.CurrentLanguage);
        // The first such line stems from the scope's own start and is skipped. The GD column
        // prints as -1 because it has no name in the enumeration.
        Assert.Equal(["[LocalizationManager]: Language set to FRENCH", "[LocalizationManager]: Language set to -1"],
            scope.Fixture.Lines.Where(line => line.Contains("Language set", StringComparison.Ordinal)).Skip(1));
    }

    /// <summary>
    /// Portuguese leads to the Brazilian texts, and a system language without a column, such as
    /// Polish, falls back to English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Portuguese, Language.BRAZIL)]
    [InlineData(SystemLanguage.Polish, Language.ENGLISH)]
    [InlineData(SystemLanguage.ChineseSimplified, Language.CHINESE)]
    [InlineData(SystemLanguage.ChineseTraditional, Language.CHINESE_TRADITIONAL)]
    [InlineData(SystemLanguage.Spanish, Language.ESPAGNOL)]
    [InlineData(SystemLanguage.Unknown, Language.ENGLISH)]
    public void The_manager_starts_in_the_system_language(SystemLanguage system, Language expected)
    {
        using var scope = new LocalizationScope(system);

        Assert.Equal(expected, LocalizationManager.GetSystemLanguage());
        Assert.Equal(expected, Manager.CurrentLanguage);
    }

    [Theory]
    [InlineData(-2, null)]
    [InlineData(-1, "GD")]
    [InlineData(0, "EN")]
    [InlineData(10, "IN")]
    [InlineData(16, "TR")]
    public void A_language_has_its_column_ID(int language, string? id)
    {
        Assert.Equal(id, LocalizationManager.GetLanguageKey((Language)language));
        // Checks the way back from ID to number. An unknown ID gives -1, the GD column, and so
        // does the XX used here for the row without an ID.
        Assert.Equal(id == null ? -1 : language, (int)LocalizationManager.GetLanguageKey(id ?? "XX"));
    }

    [Fact]
    public void The_language_table_has_seventeen_languages_and_the_GD_column()
    {
        Assert.Equal(18, LocalizationManager.languageInfos.Count);
        // IDs are matched with regard to case: en is unknown and gives the GD column, not English.
        Assert.Equal(LocalizationManager.Language_GD, LocalizationManager.GetLanguageKey("en"));
        Assert.Equal("zh-TW", LocalizationManager.GetGoogleAPICode(Language.CHINESE_TRADITIONAL));
        Assert.Equal("Français", LocalizationManager.GetLanguageInfo("FR")!.nativeName);
        Assert.Null(LocalizationManager.GetLanguageInfo(LocalizationManager.Language_Invalid));
        // The GD column counts among the 18 table entries but is left out of this list, so it is
        // not offered as a language.
        List<string> names = LocalizationManager.RetrieveAvailableLanguages();
        Assert.Equal((17, "ENGLISH", "TURK"), (names.Count, names[0], names[^1]));
    }
}
