/*
 * Tests the screen that previews localised texts and fonts: its language grid, the menus made from
 * dotted ids, the run through all texts and the font switch. A recording label takes the place of
 * the real one through TestLabelFinder, so the tests read back which texts and fonts reached it,
 * in order. WithEntries swaps the loaded texts for a few known ones; the menus follow only after
 * RefreshCurrentMenuWithPrefix is called. Clicks and frames go through DebugScope.
 */
using Framework.Diagnostics;
using Framework.Localization;
using QuilWin;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.diagnostics;

public sealed class FontTesterTests : IDisposable
{
    private readonly DebugScope _scope = new();
    private readonly RecordingLabel _label = new();

    public FontTesterTests()
    {
        // Field initialisers run before this body, so the scope has already reset the framework
        // when the finder is set. It gives the label only for the tester's own screen, and null
        // for another screen or none.
        LocalizationFontTester.TestLabelFinder = screen => screen?.Id == LocalizationFontTester.ScreenName ? _label : null;
    }

    public void Dispose() => _scope.Dispose();

    private static LocalizationFontTester WithEntries(params string[] ids)
    {
        LocalizationFontTester tester = LocalizationFontTester.Instance;
        // Both dictionaries must hold the same ids: one has the parts, such as "a.z.w" split into
        // a, z and w, the other the text. A repeated id would make ToDictionary throw.
        tester.langEntriesIDSplit = ids.ToDictionary(id => id, id => id.Split('.'));
        tester.langEntries = ids.ToDictionary(id => id, id => (string?)("text of " + id));
        return tester;
    }

    [Fact]
    public void The_language_grid_lists_all_seventeen_languages_five_to_a_row()
    {
        LocalizationFontTester.Show();
        _scope.Host.StepFrames(2);

        Assert.Equal([LocalizationFontTester.ScreenName], _scope.Opened);
        // Rows by the button each name sits in: buttons are a tenth of the screen (72 pixels) high.
        var rows = Enum.GetValues<Language>().Select(l => MathF.Round(DebugScope.Find(l.ToString())!.Value.Y / 72f)).ToArray();
        Assert.Equal(17, rows.Length);
        // Seventeen names at five to a row fill three rows and leave two for the fourth.
        Assert.Equal(4, rows.Distinct().Count());
        Assert.Equal(5, rows.Count(y => y == rows[0]));
        // Indexing by the enum value works because GetValues returns the languages in value order;
        // it needs the values to run from 0 without gaps.
        Assert.Equal(rows[(int)Language.BRAZIL], rows[(int)Language.JAPANESE]);
        Assert.Equal(rows[(int)Language.NETHERLANDS], rows[(int)Language.TURK]);
    }

    [Fact]
    public void Menus_are_built_from_the_dots_of_the_ids()
    {
        LocalizationFontTester tester = WithEntries("a.x", "a.y", "a.z.w", "b", "a.y.deeper");

        tester.RefreshCurrentMenuWithPrefix();
        // Four ids begin with "a" but give one item. At the top level "b" is listed as a menu too,
        // although it is a complete id.
        Assert.Equal([("a", false), ("b", false)], tester.currentMenus.Select(m => (m.name, m.isEntry)));

        tester.currentPrefix = ["a"];
        tester.RefreshCurrentMenuWithPrefix();
        // "a.y" is an id and also the start of "a.y.deeper"; it appears once, as an entry. "a.z"
        // is no id itself, so z is only a menu.
        Assert.Equal([("x", true), ("y", true), ("z", false)], tester.currentMenus.Select(m => (m.name, m.isEntry)));

        tester.currentPrefix = ["b"];
        tester.RefreshCurrentMenuWithPrefix();
        Assert.Empty(tester.currentMenus);
    }

    [Fact]
    public void Test_all_shows_the_texts_under_the_level_one_per_frame_and_stop_ends_it()
    {
        LocalizationFontTester.Show();
        // Ten ids lie under "menu", and "other.four" lies outside it to show that the run keeps to
        // the current prefix.
        string[] ids = [.. Enumerable.Range(0, 10).Select(i => "menu.item" + i), "other.four"];
        LocalizationFontTester tester = WithEntries(ids);
        tester.currentLang = Language.FRENCH;
        tester.currentPrefix = ["menu"];
        tester.RefreshCurrentMenuWithPrefix();
        _scope.Host.StepFrames(2);

        _scope.Click("Test All");
        Assert.True(tester.multiTesting);
        _scope.Click("Stop Test");
        _scope.Host.StepFrames(3);

        // Seven frames pass between the first press and this check, fewer than the ten texts at
        // one per frame, so the flag is false because of the stop and not because the list ran
        // out.
        Assert.False(tester.multiTesting);
        Assert.InRange(_label.Texts.Count, 1, 9); // stopped before the tenth
        Assert.All(_label.Texts, t => Assert.StartsWith("text of menu.", t));

        // Cleared so that the exact list below holds only the second run, which is given texts
        // rather than ids.
        _label.Texts.Clear();
        tester.StartRoutine(tester.MultiTest(["p", "q", "r"]));
        _scope.Host.StepFrames(4);
        Assert.Equal(["p", "q", "r"], _label.Texts);
    }

    [Fact]
    public void Fonts_cycle_both_ways_and_switch_the_test_label()
    {
        LocalizationFontTester tester = LocalizationFontTester.Instance;
        tester.fonts = ["first.ttf", "second.ttf", "third.ttf"];
        LocalizationFontTester.Show();
        _scope.Host.StepFrames(2);
        // The fonts were set before Show, which already passes the first of them to the label.
        Assert.Equal("first.ttf", _label.FontPath);

        _scope.Click("Previous Font");
        // Going back from the first font wraps round to the third, and going on from the third
        // wraps to the first.
        Assert.Equal("third.ttf", tester.currentFont);
        _scope.Click("Next Font");
        Assert.Equal("first.ttf", tester.currentFont);
        // The label gets one change from Show and one from each click, with no repeats.
        Assert.Equal(["first.ttf", "third.ttf", "first.ttf"], _label.Fonts);

        _scope.Click("Close Menu");
        Assert.False(tester.visible);
        Assert.Empty(_scope.Opened);
    }

    private sealed class RecordingLabel : ILocalizationTestLabel
    {
        public readonly List<string> Texts = new();
        public readonly List<string> Fonts = new();

        public string? FontPath { get; private set; }

        public void ChangeLabelFont(string fontPath)
        {
            FontPath = fontPath;
            Fonts.Add(fontPath);
        }

        public void SetText(string text) => Texts.Add(text);
    }
}
