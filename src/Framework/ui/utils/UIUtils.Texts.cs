using System.Globalization;
using Framework.Localization;

namespace QuilWin;

// Texts of labels, buttons and edit texts, and localised texts with placeholders.
public static partial class UIUtils
{
    /// <summary>None shows nothing; a text is a localisation key; any other value shows its text form untranslated.</summary>
    public static void SetText(QLWElement? elt, object? obj)
    {
        switch (obj)
        {
            case null:
                SetTextImpl(elt, true, string.Empty);
                break;
            case string text:
                SetTextImpl(elt, false, text);
                break;
            default:
                SetTextImpl(elt, true, Convert.ToString(obj, CultureInfo.CurrentCulture));
                break;
        }
    }

    public static void SetText(QLWElement? elt, string? text, params object?[]? args) => SetTextImpl(elt, false, text, args);

    /// <summary>Sets the text of a label, a button or an edit text unless it already shows it.</summary>
    public static void SetTextImpl(QLWElement? elt, bool isAlreadyLocalized, string? text, params object?[]? args)
    {
        text = FormatText(text, args);
        switch (elt)
        {
            case QLWLabel label when !string.Equals(label.Text, text, StringComparison.Ordinal):
                label.SetText(text, isAlreadyLocalized);
                label.Update();
                break;
            case QLWButton button when !string.Equals(button.Text, text, StringComparison.Ordinal):
                button.SetText(text, isAlreadyLocalized);
                button.Update();
                break;
        }
    }

    /// <summary>The text formatted with <paramref name="args"/> when there are any; empty for none.</summary>
    private static string FormatText(string? text, object?[]? args) =>
        text == null ? string.Empty : args is { Length: > 0 } ? string.Format(CultureInfo.CurrentCulture, text, args) : text;

    /// <summary>Shows the text at once, untranslated.</summary>
    public static void SetTextSimple(QLWElement? elt, string? text)
    {
        switch (elt)
        {
            case QLWLabel label:
                label.AssignText(text);
                break;
            case QLWButton button:
                button.AssignText(text);
                break;
        }
    }

    public static string GetText(QLWElement? elt) => elt switch
    {
        QLWLabel label => label.Text,
        QLWButton button => button.Text,
        _ => string.Empty,
    };

    public static void SetLocalizationFromKeys(QLWElement? elt, string text, params object?[]? args) =>
        SetTextImpl(elt, true, args is { Length: > 0 } ? GetLocalizationFromKeys(text, args) : LocalizationManager.Instance.Get(text));

    /// <summary>The key with "{0}", "{1}", ... filled from the values in order, shown as a final text.</summary>
    public static void SetLocalizationFromIndexes(QLWElement? elt, string text, params object?[]? args)
    {
        if (args == null || args.Length == 0)
        {
            SetTextImpl(elt, true, LocalizationManager.Instance.Get(text));
            return;
        }
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            pairs[i.ToString(CultureInfo.InvariantCulture)] = Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? string.Empty;
        }
        SetTextImpl(elt, true, LocalizationManager.Instance.Get(text, pairs));
    }
}
