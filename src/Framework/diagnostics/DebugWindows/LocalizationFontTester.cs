using System.Collections;
using System.Globalization;
using System.Numerics;
using Framework.Localization;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>
/// Checks that the game's fonts can show every localised text: opens the test screen
/// "LocalizationTestScreen" (its label "TestingLabel" shows the texts), offers a grid of the seventeen
/// languages, then the chosen language's entries as a menu tree built from the dots of their ids, and
/// shows one entry, all entries under a menu (one per frame) or every entry of every language in every
/// font in the label. Its controls are drawn with the immediate-mode GUI over the screen.
/// </summary>
public class LocalizationFontTester : Behaviour
{
    public const string ScreenName = "LocalizationTestScreen";
    public const string LabelName = "TestingLabel";
    private static LocalizationFontTester? m_instance;

    public bool visible;
    public QLWContainer? currentScreen;
    public Language currentLang = (Language)(-1);
    public List<string> currentPrefix = new();
    public Dictionary<string, string?> langEntries = new();
    public Dictionary<string, string[]> langEntriesIDSplit = new();
    public List<MenuItem> currentMenus = new();
    public Vector2 scroll;
    public ILocalizationTestLabel? testLabel;
    public bool multiTesting;
    public string[] fonts = [];
    public int currentFontIndex;
    private string _currentFont = string.Empty;

    /// <summary>Finds the label "TestingLabel" below an open test screen; none when the screen has no such label.</summary>
    public static Func<QLWContainer?, ILocalizationTestLabel?> TestLabelFinder { get; set; } = _ => null;

    public static LocalizationFontTester Instance
    {
        get
        {
            if (m_instance == null || m_instance.SceneObject.IsDestroyed)
            {
                m_instance = new SceneObject("LocalizationFontTester").AddComponent<LocalizationFontTester>();
            }

            return m_instance;
        }
    }

    /// <summary>The font path in use; a new value switches the test label to it.</summary>
    public string currentFont
    {
        get => _currentFont;
        set
        {
            if (value == _currentFont)
            {
                return;
            }

            _currentFont = value;
            testLabel?.ChangeLabelFont(value);
        }
    }

    /// <summary>Opens the test screen with the language grid (in development builds only).</summary>
    public static void Show()
    {
        if (!DeveloperTools.Allow(nameof(LocalizationFontTester)))
        {
            return;
        }

        LocalizationFontTester tester = Instance;
        tester.visible = true;
        tester.currentScreen = UIManager.Instance.SwitchScreen(ScreenName, (int)UIManager.UILayer.Debug);
        tester.currentLang = (Language)(-1);
        tester.currentPrefix = new List<string>();
        tester.testLabel = TestLabelFinder(tester.currentScreen);
        if (tester.fonts.Length > 0)
        {
            tester.currentFont = tester.fonts[tester.currentFontIndex];
        }
    }

    /// <summary>Shows <paramref name="entryText"/> in the test label, in the current font.</summary>
    public void TestEntry(string entryText)
    {
        EngineLog.Log(LogType.Log, entryText);
        if (testLabel == null)
        {
            return;
        }

        if (testLabel.FontPath != currentFont && currentFont.Length > 0)
        {
            testLabel.ChangeLabelFont(currentFont);
        }

        testLabel.SetText(entryText);
    }

    /// <summary>Tests the texts one per frame until they are exhausted or <see cref="multiTesting"/> is cleared.</summary>
    public IEnumerator MultiTest(List<string> entriesToTest)
    {
        multiTesting = true;
        try
        {
            foreach (string text in entriesToTest)
            {
                if (!multiTesting)
                {
                    yield break;
                }

                TestEntry(text);
                yield return null;
            }
        }
        finally
        {
            multiTesting = false;
        }
    }

    public void SelectLanguage(Language lang)
    {
        EngineLog.Log(LogType.Log, "Testing " + lang);
        langEntries = LocalizationManager.Exists ? LocalizationManager.Instance.GetAllEntryForLang(lang) : new Dictionary<string, string?>();
        langEntriesIDSplit = new Dictionary<string, string[]>();
        foreach (string id in langEntries.Keys)
        {
            langEntriesIDSplit[id] = id.Split('.');
        }

        RefreshCurrentMenuWithPrefix();
        currentLang = lang;
    }

    /// <summary>The items of the current menu level, sorted by name.</summary>
    public void RefreshCurrentMenuWithPrefix()
    {
        currentMenus = new List<MenuItem>();
        int n = currentPrefix.Count;
        foreach (string[] parts in langEntriesIDSplit.Values)
        {
            if (n > 0 && (parts.Length <= n || !StartsWithPrefix(parts)))
            {
                continue;
            }

            string name = parts[n];
            if (!currentMenus.Exists(item => item.name == name))
            {
                currentMenus.Add(new MenuItem(name, n > 0 && parts.Length == n + 1));
            }
        }

        // A stable sort: items of equal names keep their order.
        currentMenus = currentMenus.OrderBy(item => item.name, StringComparer.Create(CultureInfo.CurrentCulture, false)).ToList();
    }

    protected internal override void OnGUI()
    {
        if (!visible)
        {
            return;
        }

        GuiStyle button = DebugUI.defaultScaledButtonStyle;
        GuiLayoutOption wide = DebugUI.GetScreenLayoutRatioX(0.2f), tall = DebugUI.GetScreenLayoutRatioY(0.1f);
        GuiLayout.BeginHorizontal();
        GuiLayout.FlexibleSpace();
        bool chosen = (int)currentLang != -1;
        if (chosen && GuiLayout.Button("Test Everything", button, wide, tall))
        {
            TestEverything();
        }

        if (chosen && GuiLayout.Button("Choose Lang", button, wide, tall))
        {
            currentLang = (Language)(-1);
        }

        if (GuiLayout.Button("Close Menu", button, wide, tall))
        {
            UIManager.Instance.CloseScreen(currentScreen);
            currentScreen = null;
            visible = false;
            GuiLayout.EndHorizontal();
            return;
        }

        if (GuiLayout.Button("Previous Font", button) && fonts.Length > 0)
        {
            currentFontIndex = currentFontIndex == 0 ? fonts.Length - 1 : currentFontIndex - 1;
            currentFont = fonts[currentFontIndex];
        }

        GuiLayout.Label(currentFont, DebugUI.defaultScaledLabelStyle);
        if (GuiLayout.Button("Next Font", button) && fonts.Length > 0)
        {
            currentFontIndex = currentFontIndex >= fonts.Length - 1 ? 0 : currentFontIndex + 1;
            currentFont = fonts[currentFontIndex];
        }

        GuiLayout.EndHorizontal();
        if (!chosen)
        {
            DrawLanguageGrid(button, wide, tall);
            scroll = Vector2.Zero;
            return;
        }

        DrawMenu(button);
    }

    private void DrawLanguageGrid(GuiStyle button, GuiLayoutOption wide, GuiLayoutOption tall)
    {
        Language[] languages = Enum.GetValues<Language>();
        for (int row = 0; row < languages.Length; row += 5)
        {
            GuiLayout.BeginHorizontal();
            for (int i = row; i < Math.Min(row + 5, languages.Length); i++)
            {
                if (GuiLayout.Button(languages[i].ToString(), button, wide, tall))
                {
                    SelectLanguage(languages[i]);
                }
            }

            GuiLayout.EndHorizontal();
        }
    }

    private void DrawMenu(GuiStyle button)
    {
        GuiLayoutOption narrow = DebugUI.GetScreenLayoutRatioX(0.1f), low = DebugUI.GetScreenLayoutRatioY(0.06f);
        GuiLayout.BeginHorizontal();
        if (currentPrefix.Count > 0 && GuiLayout.Button("Back", button, narrow, low))
        {
            currentPrefix.RemoveAt(currentPrefix.Count - 1);
            RefreshCurrentMenuWithPrefix();
        }

        bool enabled = Gui.Enabled;
        Gui.Enabled = enabled && !multiTesting;
        if (GuiLayout.Button("Test All", button, narrow, low))
        {
            string prefix = string.Join(".", currentPrefix);
            var texts = new List<string>();
            foreach (var (id, text) in langEntries)
            {
                if (id.StartsWith(prefix, StringComparison.Ordinal))
                {
                    texts.Add(text ?? string.Empty);
                }
            }

            StartRoutine(MultiTest(texts));
        }

        Gui.Enabled = enabled && multiTesting;
        if (GuiLayout.Button("Stop Test", button, narrow, low))
        {
            multiTesting = false;
        }

        Gui.Enabled = enabled;
        GuiLayout.EndHorizontal();

        scroll = DebugUI.BeginScaledScrollView(scroll);
        foreach (MenuItem item in currentMenus)
        {
            if (item.isEntry)
            {
                if (GuiLayout.Button("[CLICK-TO-TEST] " + item.name, button, DebugUI.GetScreenLayoutRatioX(0.5f), low))
                {
                    string id = string.Join(".", currentPrefix.Append(item.name));
                    TestEntry(langEntries.GetValueOrDefault(id) ?? string.Empty);
                }
            }
            else if (GuiLayout.Button(item.name, button))
            {
                currentPrefix.Add(item.name);
                RefreshCurrentMenuWithPrefix();
                break;
            }
        }

        DebugUI.EndScaledScrollView();
    }

    /// <summary>Every text of every language in every font, within one pass.</summary>
    private void TestEverything()
    {
        for (int f = 0; f < fonts.Length; f++)
        {
            currentFontIndex = f;
            currentFont = fonts[f];
            foreach (Language lang in Enum.GetValues<Language>())
            {
                SelectLanguage(lang);
                foreach (string? text in langEntries.Values)
                {
                    TestEntry(text ?? string.Empty);
                }
            }
        }
    }

    private bool StartsWithPrefix(string[] parts)
    {
        for (int i = 0; i < currentPrefix.Count; i++)
        {
            if (parts[i] != currentPrefix[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>One item of a menu level: an entry (the end of an id) or a further level.</summary>
    public readonly record struct MenuItem(string name, bool isEntry);

    internal static void ResetForTests()
    {
        m_instance = null;
        TestLabelFinder = _ => null;
    }
}
