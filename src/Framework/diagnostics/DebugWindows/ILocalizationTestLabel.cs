using QuilWin;

namespace Framework.Diagnostics;

/// <summary>
/// The label "TestingLabel" of the localisation test screen, as the font tester uses it: its font path,
/// a font switch and its text. The window system (or the app, until the window system draws its
/// windows) supplies it through <see cref="LocalizationFontTester.TestLabelFinder"/>.
/// </summary>
public interface ILocalizationTestLabel
{
    string? FontPath { get; }

    void ChangeLabelFont(string fontPath);

    /// <summary>Sets the text as a text not yet localised: it passes through the localisation look-up.</summary>
    void SetText(string text);
}
