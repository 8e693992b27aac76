using System.Collections;
using System.Globalization;
using System.Numerics;
using Framework.Localization;
using Tessaro.Engine;

namespace QuilWin;

// Data lists, localisation and formatting helpers.
public static partial class UIUtils
{
    /// <summary>One element per datum inside a scroll area, lined up along its scroll axis; then the view goes to the list's start.</summary>
    public static void BindScrollArea(QLWElement? scrollAreaElt, IEnumerable data, string uiTemplateType, bool clearInitialContent, bool reverseDirection, float offset)
    {
        if (scrollAreaElt is not QLWScrollArea area)
        {
            return;
        }
        bool horizontal = area.IsHorizontal;
        float e = 0;
        if (clearInitialContent)
        {
            area.DestroyChildren();
        }
        else if (area.Content.GetChildrenBounding(out Rect b, 0, 0, 1, 1))
        {
            e = horizontal ? (reverseDirection ? b.XMin : b.XMax) : (reverseDirection ? b.YMax : b.YMin);
        }
        int n = 0;
        foreach (object? item in data)
        {
            QLWElement? element = CreateElement(uiTemplateType, area, false, false);
            if (element == null)
            {
                continue;
            }
            element.Id += n.ToString(CultureInfo.InvariantCulture);
            n++;
            element.BindData(item);
            if (horizontal)
            {
                float h = (element.Width + offset) / 2 * (reverseDirection ? -1 : 1);
                element.X = e + h + offset;
                e = element.X + h;
            }
            else
            {
                float h = (element.Height + offset) / 2 * (reverseDirection ? 1 : -1);
                element.Y = e + h;
                e = element.Y + h;
            }
        }
        if (horizontal)
        {
            if (reverseDirection)
            {
                area.ScrollToRight(false);
            }
            else
            {
                area.ScrollToLeft(false);
            }
        }
        else if (reverseDirection)
        {
            area.ScrollToBottom(false);
        }
        else
        {
            area.ScrollToTop(false);
        }
    }

    /// <summary>One element per datum inside any container, the first placed at <paramref name="anchor"/>, the others chained after it.</summary>
    public static void BindChildrenList(QLWElement? container, IEnumerable data, string uiTemplateType, int direction, QLWAnchorPoint anchor, bool clearInitialContent, float offset)
    {
        if (container == null)
        {
            return;
        }
        if (clearInitialContent)
        {
            ClearContainer(container);
        }
        QLWAnchorPoint chain = direction != 0
            ? (anchor.IsAnchoredTop() ? QLWAnchorPoint.Bottom : QLWAnchorPoint.Top)
            : (anchor.IsAnchoredRight() ? QLWAnchorPoint.Left : QLWAnchorPoint.Right);
        int i = 0;
        QLWElement? previous = null;
        foreach (object? item in data)
        {
            QLWElement? element = AppendNewElementWithOffset(container, uiTemplateType, i++, chain, item, offset);
            if (element == null)
            {
                continue;
            }
            if (previous == null)
            {
                AnchorIntoParent(element, anchor, Vector2.Zero);
            }
            else
            {
                AnchorToSibling(element, previous, chain, new Vector2(offset, offset));
            }
            previous = element;
        }
    }

    /// <summary>The key with named placeholders filled from (name, value) pairs; a later pair of the same name wins, an odd last value is ignored.</summary>
    public static string GetLocalizationFromKeys(string text, params object?[] args)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string name = args[i] as string ?? throw new ArgumentException("Placeholder names must be texts", nameof(args));
            pairs[name] = Convert.ToString(args[i + 1], CultureInfo.InvariantCulture) ?? string.Empty;
        }
        return LocalizationManager.Instance.Get(text, pairs);
    }

    /// <summary>Left-pads with zeros to at least <paramref name="digitsCount"/> characters; a minus sign counts and the zeros go before it.</summary>
    public static string FormatNumberWithZeros(int i, int digitsCount) => i.ToString(CultureInfo.InvariantCulture).PadLeft(digitsCount, '0');

    /// <summary>Rounded to a whole number (halves away from zero), digits in groups of three separated by a space.</summary>
    public static string FormatBigNumber(float number)
    {
        double rounded = Math.Round((double)number, MidpointRounding.AwayFromZero);
        var format = new NumberFormatInfo { NumberGroupSeparator = " ", NumberDecimalDigits = 0, NegativeSign = "-" };
        return rounded.ToString("N0", format);
    }

    public static int GetUUID(object? obj1) => obj1?.GetHashCode() ?? 0;

    public static int GetUUID(object? obj1, object? obj2) => unchecked(GetUUID(obj1) + GetUUID(obj2));

    public static int GetUUID(object? obj1, object? obj2, object? obj3) => unchecked(GetUUID(obj1) + GetUUID(obj2) + GetUUID(obj3));

    /// <summary>Names a tween, composite-formatting the text when arguments are given.</summary>
    public static void SetDebugId(Tween? tween, string text, params object?[]? args)
    {
        if (tween == null)
        {
            return;
        }
        tween.SetId(args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, text, args) : text);
    }

    /// <summary>"(x,y,z)" or "x,y,z", read with the invariant culture so a decimal point always means the same.</summary>
    public static Vector3 StringToVector3(string sVector)
    {
        if (sVector.StartsWith('(') && sVector.EndsWith(')'))
        {
            sVector = sVector[1..^1];
        }
        string[] parts = sVector.Split(',');
        if (parts.Length < 3)
        {
            throw new FormatException("A vector needs three comma-separated numbers: " + sVector);
        }
        return new Vector3(
            float.Parse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture),
            float.Parse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture),
            float.Parse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture));
    }
}
