/*
 * Checks how a localisation key becomes text: which column answers, what a missing row or column
 * gives, and what a bulk listing returns. Each test builds a LocalizationScope first, since its
 * constructor fills the provider's table and restarts the manager, and both are then reached
 * through the static Provider and Manager properties. Provider calls expose the raw result with
 * the language that answered, while Manager calls show the text a caller receives.
 */
using System.Text;
using Framework.Data;
using Framework.Localization;
using static Tessaro.Framework.Tests.data.localisation.LocalizationScope;

namespace Tessaro.Framework.Tests.data.localisation;

public class LocalizationProviderTests
{
    /// <summary>The current language's column, then English, then "GD"; the selected language tells which answered.</summary>
    [Theory]
    [InlineData(1, "Hello", "Bonjour", "Hi", "Bonjour", 1)]
    [InlineData(1, "Hello", "", "Hi", "Hello", 0)]
    [InlineData(1, null, null, "Hi", "Hi", -1)]
    [InlineData(-1, "Hello", "Bonjour", "Hi", "Hi", -1)]
    [InlineData(-1, "Hello", "Bonjour", "", "Hello", 0)]
    [InlineData(2, "Hello", "Bonjour", "Hi", "Hello", 0)]
    public void The_current_column_answers_then_English_then_GD(int current, string? en, string? fr, string? gd, string text, int selected)
    {
        using var scope = new LocalizationScope(Row("k", en, fr, gd));
        Provider.LoadLanguageData((Language)current);

        // An empty column is skipped just like a null one: with language 1 and FR "", English
        // answers and 0 is reported. With -1 the GD text wins over English, which answers only
        // when GD is empty.
        Assert.True(Provider.TryGetEntry("k", out string? result, out Language language));

        Assert.Equal((text, selected), (result, (int)language));
        Assert.Empty(scope.Lines);
    }

    [Fact]
    public void A_key_without_a_row_or_without_any_text_is_not_found()
    {
        using var scope = new LocalizationScope(Row("empty", "", null, ""));

        Assert.False(Provider.TryGetEntry("none", out string? missing, out Language missingLanguage));
        Assert.False(Provider.TryGetEntry("empty", out _, out _));

        // A failed look-up still sets both out values, null and the GD language, and the manager
        // turns that failure into the key itself.
        Assert.Equal((null, LocalizationManager.Language_GD), (missing, missingLanguage));
        Assert.Equal("empty", Manager.Get("empty"));
    }

    [Fact]
    public void A_language_without_a_column_is_reported_at_every_look_up_and_English_answers()
    {
        using var scope = new LocalizationScope(Row("k", "Hello", "Bonjour", "Hi"));
        Manager.SetLanguage(LocalizationManager.Language_Invalid);

        Assert.Equal("Hello", Manager.Get("k"));
        // The repeated look-up shows that the report is written per call, not once per language.
        Assert.Equal("Hello", Manager.Get("k"));

        Assert.Equal(["[Localization]: Could not use language -2", "[Localization]: Could not use language -2"],
            scope.Fixture.Lines.Where(line => line.Contains("Could not use", StringComparison.Ordinal)));
    }

    [Fact]
    public void Hidden_keys_answer_empty_only_when_they_have_a_row()
    {
        using var scope = new LocalizationScope(Row("k", "Hello"));
        Provider.hideAllLocalizedKey = true;

        Assert.Equal("", Manager.Get("k"));
        Assert.Equal("other", Manager.Get("other"));
    }

    [Fact]
    public void All_entries_of_a_language_come_in_row_order_without_fallback()
    {
        using var scope = new LocalizationScope(Row("b", "B", "Bé"), Row("a", "A"));

        Dictionary<string, string?> french = Manager.GetAllEntryForLang(Language.FRENCH);

        // Rows keep their table order, so "b" precedes "a", and a missing French text stays null
        // although English has "A".
        Assert.Equal(["b", "a"], french.Keys);
        Assert.Equal(["Bé", null], french.Values);
        Assert.Throws<ArgumentException>(() => Provider.GetAllEntryForLang(LocalizationManager.Language_Invalid));
        Provider.ResetData();
        // UpdateData accepts the duplicate ID; only the listing, which needs unique keys, throws.
        Provider.UpdateData(new List<LocalizedStringData> { Row("dup"), Row("dup") });
        Assert.Throws<ArgumentException>(() => Provider.GetAllEntryForLang(Language.ENGLISH));
    }

    [Fact]
    public void A_row_read_from_a_file_leaves_its_other_columns_empty_and_ignores_its_dates()
    {
        string json = """[ { "ID": "k", "EN": "Hello" }, { "ID": "d", "EN": "Hello", "EN_UpdateDate": "2024-01-01", "FR_UpdateDate": "x" } ]""";
        var rows = (List<LocalizedStringData>)DataJson.Read(Encoding.UTF8.GetBytes(json), typeof(List<LocalizedStringData>))!;
        using var scope = new LocalizationScope(rows.ToArray());
        Manager.SetLanguage(Language.FRENCH);

        Assert.All([rows[0].GD, rows[0].FR, rows[0].TW, rows[0].EN_UpdateDate], Assert.Null);
        // Neither row has French, so both fall back to English, and the extra date keys of "d"
        // make no difference.
        Assert.Equal(Manager.Get("k"), Manager.Get("d"));
    }
}
