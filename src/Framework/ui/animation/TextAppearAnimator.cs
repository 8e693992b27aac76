using System.Text;
using QuilWin;
using Tessaro.Engine;

namespace Framework.UI;

/// <summary>
/// Reveals the text of a label, button or edit text word by word: the whole text is laid out at once, the
/// words not yet revealed drawn in the background's colour, and each step colours one more word after a
/// pause of the word's length times the delay. One animator per element; a new one ends the old one.
/// </summary>
public class TextAppearAnimator
{
    private const string Separators = ",，;；:!！?？.…。 \n\r";

    private static readonly Dictionary<QLWElement, TextAppearAnimator> currentAnimations = new(ReferenceEqualityComparer.Instance);

    private readonly StringBuilder _text = new();
    private readonly string[] _coloredWords = [];
    private readonly string[] _noColorWords = [];
    private readonly string _invisibleColor;
    private readonly string _textColor;
    private readonly QLWElement element;
    private readonly float letterDisplayDelay;
    private DelayedCall? _pending;
    private int _wordIndex;

    public bool IsDone;

    public TextAppearAnimator(QLWElement elt, string? text, string textColor, string invisibleColor, float letterDisplayDelay)
    {
        element = elt;
        this.letterDisplayDelay = letterDisplayDelay;
        _textColor = textColor;
        _invisibleColor = invisibleColor;
        if (string.IsNullOrEmpty(text))
        {
            IsDone = true;
            return;
        }
        List<string> words = CutWords(TrimSpans(text));
        _coloredWords = [.. words];
        _noColorWords = [.. words.Select(RemoveTags)];
        IsDone = false;
        _wordIndex = 0;
    }

    public string DisplayedText => _text.ToString();

    /// <summary>The plain form of the next word to reveal, or empty when none is left.</summary>
    public string NextToken => IsDone || _wordIndex - 1 >= _noColorWords.Length || _wordIndex < 1 ? string.Empty : _noColorWords[_wordIndex - 1];

    public static TextAppearAnimator? Bind(QLWElement? elt, float letterDisplayDelay) => elt switch
    {
        QLWLabel label => Bind(elt, label.Text, letterDisplayDelay),
        QLWButton button => Bind(elt, button.Text, letterDisplayDelay),
        _ => null,
    };

    public static TextAppearAnimator? Bind(QLWElement? elt, string? text, float letterDisplayDelay)
    {
        string? colour = elt switch
        {
            QLWLabel label => label.TextColor,
            QLWButton button => button.TextColor,
            _ => null,
        };
        if (elt is not (QLWLabel or QLWButton))
        {
            return null;
        }
        UIUtils.SetText(elt, string.Empty, null);
        string hidden = "FFFFFF";
        if (elt.Parent is { } parent)
        {
            hidden = !string.IsNullOrEmpty(parent.Color)
                ? parent.Color
                : QLWUtils.ColorToString(parent.UISceneObject?.GetComponent<Widget>()?.Color ?? Color.White);
        }
        if (string.IsNullOrEmpty(colour))
        {
            // Without a text colour of its own the label's widget colour is the revealed colour.
            colour = QLWUtils.ColorToString(elt.UISceneObject?.GetComponent<Widget>()?.Color ?? Color.White);
        }
        if (currentAnimations.Remove(elt, out TextAppearAnimator? previous))
        {
            previous.End();
        }
        var animator = new TextAppearAnimator(elt, text, Tag(colour), Tag(hidden), letterDisplayDelay);
        currentAnimations[elt] = animator;
        animator.Tick();
        return animator;
    }

    /// <summary>Reveals the whole text at once and finishes.</summary>
    public void End()
    {
        _pending?.Kill();
        _pending = null;
        _wordIndex = _coloredWords.Length;
        Tick();
    }

    public void ComputeNextToken()
    {
        if (_coloredWords.Length == 0)
        {
            return;
        }
        IsDone = _wordIndex == _coloredWords.Length;
        _text.Clear().Append(_textColor);
        for (int i = 0; i < _wordIndex && i < _coloredWords.Length; i++)
        {
            _text.Append(_coloredWords[i]);
        }
        _text.Append(_invisibleColor);
        for (int i = _wordIndex; i < _noColorWords.Length; i++)
        {
            _text.Append(_noColorWords[i]);
        }
        _wordIndex++;
    }

    public void Tick()
    {
        if (currentAnimations.TryGetValue(element, out TextAppearAnimator? current) && current != this)
        {
            return;
        }
        if (!element.IsDestroyed)
        {
            ComputeNextToken();
            UIUtils.SetText(element, DisplayedText, null);
            if (!IsDone)
            {
                _pending = Tweens.DelayedCall(NextToken.Length * letterDisplayDelay, Tick);
                return;
            }
        }
        if (current == this)
        {
            currentAnimations.Remove(element);
        }
    }

    /// <summary>
    /// A colour tag the label reads: any accepted colour text ("#...", "0x...", a name) becomes six upper-case
    /// hexadecimal digits in brackets.
    /// </summary>
    private static string Tag(string colour) => "[" + UIUtils.ToHtml(QLWUtils.ColorFromString(colour)) + "]";

    /// <summary>Removes the spaces just inside colour spans: before "[-]" and after a six-digit colour tag.</summary>
    internal static string TrimSpans(string text)
    {
        var s = new StringBuilder(text);
        int p = 0;
        while (p < s.Length)
        {
            int open = IndexOf(s, '[', p), close = IndexOf(s, ']', p);
            if (open < 0 || close < 0)
            {
                break;
            }
            if (close == open + 2 && s[open + 1] == '-')
            {
                int start = open;
                while (start > 0 && s[start - 1] == ' ')
                {
                    start--;
                }
                s.Remove(start, open - start);
                close -= open - start;
            }
            else if (close == open + 7)
            {
                int end = close + 1;
                while (end < s.Length && s[end] == ' ')
                {
                    end++;
                }
                s.Remove(close + 1, end - close - 1);
            }
            p = close + 1;
        }
        return s.ToString();
    }

    /// <summary>A word ends at the last position, or at a separator not followed by another; the first character never ends one.</summary>
    internal static List<string> CutWords(string text)
    {
        var words = new List<string>();
        int start = 0;
        for (int i = 1; i < text.Length; i++)
        {
            bool last = i == text.Length - 1;
            if (last || (Separators.Contains(text[i]) && !Separators.Contains(text[i + 1])))
            {
                words.Add(text[start..(i + 1)]);
                start = i + 1;
            }
        }
        if (text.Length == 1)
        {
            words.Add(text);
        }
        return words;
    }

    private static string RemoveTags(string word)
    {
        var s = new StringBuilder(word.Length);
        for (int i = 0; i < word.Length; i++)
        {
            if (word[i] == '[' && word.IndexOf(']', i + 1) is int close and >= 0)
            {
                i = close;
                continue;
            }
            s.Append(word[i]);
        }
        return s.ToString();
    }

    private static int IndexOf(StringBuilder s, char c, int from)
    {
        for (int i = from; i < s.Length; i++)
        {
            if (s[i] == c)
            {
                return i;
            }
        }
        return -1;
    }
}
