/*
 * Splits script text into tokens in one forward pass. TokenizeExpression looks at the next
 * character and hands the shared CharReader to the matching Parse method, which consumes the whole
 * token and appends it to the result list. Operators and strings take the line counter by
 * reference because comments and strings can span lines; numbers and words cannot, so they take it
 * by value. Each branch consumes at least one character, which is what ends the loop.
 */
using System.Text;

namespace QuilScript;

/// <summary>
/// Turns script text into a flat list of tokens. It knows no keywords and reports no errors: unterminated
/// strings and comments end at the end of the text, unknown characters become <see cref="TokenType.Unknown"/>
/// tokens and malformed numbers are left for the compiler to reject.
/// </summary>
public sealed class QuilScriptTokenizer
{
    /// <summary>Every operator and punctuation text. "&lt;&lt;", "&gt;&gt;" and "%=" are deliberately absent.</summary>
    internal static readonly IReadOnlyList<string> operators =
    [
        "(", ")", "{", "}", "[", "]", "+", "-", "*", "=", "==", "!=", "<", ">", ">=", "<=", "/", "+=", "-=", "/=",
        "*=", "&=", "|=", "%", "^", "&&", "||", "&", "|", ",", ";", ".", "?", ":", "++", "--", "//", "/*", "*/",
    ];

    /// <summary>First character of an operator → the characters that may follow it in a two-character operator.</summary>
    private static readonly Dictionary<char, string> operatorsIndex = InitIndex();

    /// <summary>
    /// Runs as a static field initializer, and these run in textual order, so the operators list
    /// must stay declared above operatorsIndex. The entries "+", "+=" and "++" give '+' the
    /// followers "=+". Only the first two characters of an entry are used, so a longer operator
    /// would not be recognised whole.
    /// </summary>
    private static Dictionary<char, string> InitIndex()
    {
        var index = new Dictionary<char, string>();
        foreach (string op in operators)
        {
            index.TryGetValue(op[0], out string? followers);
            index[op[0]] = op.Length > 1 ? (followers ?? string.Empty) + op[1] : followers ?? string.Empty;
        }
        return index;
    }

    public List<Token> TokenizeExpression(string? expr)
    {
        var result = new List<Token>();
        if (string.IsNullOrEmpty(expr))
        {
            return result;
        }
        var reader = new CharReader(expr);
        int line = 1;
        while (!reader.AtEnd)
        {
            char c = (char)reader.Peek();
            if (operatorsIndex.ContainsKey(c))
            {
                ParseOperator(reader, result, ref line);
            }
            else if (c == '\'' || c == '"')
            {
                ParseString(reader, result, ref line);
            }
            else if (char.IsDigit(c))
            {
                ParseNumber(reader, result, line);
            }
            else if (c == '_' || char.IsLetter(c))
            {
                ParseLitteral(reader, result, line);
            }
            else
            {
                reader.Read();
                // Only the line feed counts, so a "\r\n" pair advances the line once.
                if (c == '\n')
                {
                    line++;
                }
                else if (!char.IsWhiteSpace(c))
                {
                    result.Add(new Token(c.ToString(), TokenType.Unknown, line));
                }
            }
        }
        return result;
    }

    internal static void ParseOperator(CharReader reader, List<Token> result, ref int line)
    {
        char first = (char)reader.Read();
        string text = first.ToString();
        int next = reader.Peek();
        // Takes the longer operator whenever the pair is known: "+++" gives "++" then "+". The
        // test for -1 comes first because the end mark is not a character to look up.
        if (next >= 0 && operatorsIndex[first].Contains((char)next))
        {
            text += (char)reader.Read();
        }
        if (text == "//")
        {
            // Stops before the line feed and leaves it to the main loop, which counts the line.
            while (!reader.AtEnd && reader.Peek() != '\n')
            {
                reader.Read();
            }
            return;
        }
        if (text == "/*")
        {
            SkipBlockComment(reader, ref line);
            return;
        }
        result.Add(new Token(text, TokenType.Operator, line));
    }

    private static void SkipBlockComment(CharReader reader, ref int line)
    {
        while (!reader.AtEnd)
        {
            int c = reader.Read();
            if (c == '\n')
            {
                line++;
            }
            else if (c == '*' && reader.Peek() == '/')
            {
                reader.Read();
                return;
            }
        }
    }

    /// <summary>
    /// Reads a quoted string; a backslash takes the next character literally, except that "\t" is a tab and
    /// "\n" a line feed. Line feeds inside the string count towards the line of the tokens that follow.
    /// </summary>
    internal static void ParseString(CharReader reader, List<Token> result, ref int line)
    {
        int startLine = line;
        int quote = reader.Read();
        var content = new StringBuilder();
        // Only the quote character that opened the string closes it, so the other kind is plain
        // content. An escaped quote is consumed inside the loop and never reaches this test.
        while (!reader.AtEnd && reader.Peek() != quote)
        {
            char c = (char)reader.Read();
            if (c == '\n')
            {
                line++;
            }
            if (c == '\\' && !reader.AtEnd)
            {
                c = (char)reader.Read();
                if (c == '\n')
                {
                    line++;
                }
                // Decoding comes after the line count, so an escaped 'n' adds a line feed to the
                // content without advancing the line, while a real line feed after a backslash
                // does advance it.
                c = c switch
                {
                    't' => '\t',
                    'n' => '\n',
                    _ => c,
                };
            }
            content.Append(c);
        }
        if (reader.Peek() == quote)
        {
            reader.Read();
        }
        result.Add(new Token(content.ToString(), TokenType.String, startLine));
    }

    internal static void ParseNumber(CharReader reader, List<Token> result, int line)
    {
        var text = new StringBuilder();
        while (!reader.AtEnd)
        {
            char c = char.ToLowerInvariant((char)reader.Peek());
            // Accepts hex digits, the 'x' prefix and suffix letters in any order, without checking
            // the form: "0xFFul" becomes "0xfful", and "1.2.3" stays one token.
            if (!char.IsDigit(c) && c != '.' && (c < 'a' || c > 'f') && c != 'l' && c != 'u' && c != 'x')
            {
                break;
            }
            text.Append(c);
            reader.Read();
        }
        result.Add(new Token(text.ToString(), TokenType.Number, line));
    }

    internal static void ParseLitteral(CharReader reader, List<Token> result, int line)
    {
        var text = new StringBuilder();
        while (!reader.AtEnd)
        {
            char c = (char)reader.Peek();
            if (c != '_' && !char.IsLetterOrDigit(c))
            {
                break;
            }
            text.Append(c);
            reader.Read();
        }
        string word = text.ToString();
        // The whole word is read before it is classified, so "isReady" is not split at "is". The
        // match is case-sensitive: "True" is an ordinary word.
        TokenType type = word switch
        {
            "true" or "false" => TokenType.Boolean,
            "as" or "is" => TokenType.Operator,
            _ => TokenType.Litteral,
        };
        result.Add(new Token(word, type, line));
    }
}
