/*
 * Pins how the tokenizer cuts expression text into typed tokens. Most tests flatten the token list
 * to one string through Tokens, so a single comparison covers kind, value, line and order. The
 * groups cover operators and words, numbers, strings, line counting and unknown characters; blank
 * input is checked for an empty list instead. Nothing is shared between tests, as each call builds
 * its own tokenizer.
 */
using QuilScript;

namespace Tessaro.Framework.Tests.script;

public class TokenizerTests
{
    /// <summary>
    /// Each token becomes "type value line", joined by " | ". An empty value leaves two blanks in a
    /// row, which is why the row for '' expects "String  1".
    /// </summary>
    private static string Tokens(string text) =>
        string.Join(" | ", new QuilScriptTokenizer().TokenizeExpression(text).Select(t => $"{t.type} {t.value} {t.line}"));

    /// <summary>
    /// A pair of characters stays together only where it is an operator of its own: &lt;=, &amp;=
    /// and |= come out whole, while &lt;&lt;, &gt;&gt;, %= and ^= come out as two tokens. The words
    /// as and is are operators, true and false are Boolean in lower case only, and if, new or null
    /// are plain Litteral tokens.
    /// </summary>
    [Theory]
    [InlineData("a<=b", "Litteral a 1 | Operator <= 1 | Litteral b 1")]
    [InlineData("a<<b", "Litteral a 1 | Operator < 1 | Operator < 1 | Litteral b 1")]
    [InlineData("a>>b", "Litteral a 1 | Operator > 1 | Operator > 1 | Litteral b 1")]
    [InlineData("x%=2", "Litteral x 1 | Operator % 1 | Operator = 1 | Number 2 1")]
    [InlineData("x^=2", "Litteral x 1 | Operator ^ 1 | Operator = 1 | Number 2 1")]
    [InlineData("!x", "Operator ! 1 | Litteral x 1")]
    [InlineData("a!=b", "Litteral a 1 | Operator != 1 | Litteral b 1")]
    [InlineData("i++ + --j", "Litteral i 1 | Operator ++ 1 | Operator + 1 | Operator -- 1 | Litteral j 1")]
    [InlineData("a&&b||c&=d|=e", "Litteral a 1 | Operator && 1 | Litteral b 1 | Operator || 1 | Litteral c 1 | Operator &= 1 | Litteral d 1 | Operator |= 1 | Litteral e 1")]
    [InlineData("f(a[0]){};,.?:", "Litteral f 1 | Operator ( 1 | Litteral a 1 | Operator [ 1 | Number 0 1 | Operator ] 1 | Operator ) 1 | Operator { 1 | Operator } 1 | Operator ; 1 | Operator , 1 | Operator . 1 | Operator ? 1 | Operator : 1")]
    [InlineData("*/", "Operator */ 1")]
    [InlineData("x as T is U", "Litteral x 1 | Operator as 1 | Litteral T 1 | Operator is 1 | Litteral U 1")]
    [InlineData("true false True", "Boolean true 1 | Boolean false 1 | Litteral True 1")]
    [InlineData("if else while new null return void _a1 été", "Litteral if 1 | Litteral else 1 | Litteral while 1 | Litteral new 1 | Litteral null 1 | Litteral return 1 | Litteral void 1 | Litteral _a1 1 | Litteral été 1")]
    public void Operators_and_words_split_as_the_operator_table_says(string text, string expected) =>
        Assert.Equal(expected, Tokens(text));

    /// <summary>
    /// A sign or a leading dot is a separate operator, so -5 and .5 each give two tokens. Letters
    /// can end up inside a number: 5xyz yields 5x then yz, and 1.5e-3 breaks after the e. Malformed
    /// text such as 1.2.3 passes as one Number, so the tokenizer does not validate it.
    /// </summary>
    [Theory]
    [InlineData("0XFF", "Number 0xff 1")]
    [InlineData("10L 1.5F 7UL", "Number 10l 1 | Number 1.5f 1 | Number 7ul 1")]
    [InlineData("-5", "Operator - 1 | Number 5 1")]
    [InlineData(".5", "Operator . 1 | Number 5 1")]
    [InlineData("5xyz", "Number 5x 1 | Litteral yz 1")]
    [InlineData("1.5e-3", "Number 1.5e 1 | Operator - 1 | Number 3 1")]
    [InlineData("1.2.3", "Number 1.2.3 1")]
    public void Numbers_are_read_lower_cased_without_sign(string text, string expected) =>
        Assert.Equal(expected, Tokens(text));

    /// <summary>
    /// Verbatim rows hand the backslash itself to the tokenizer. An escape without a meaning of its
    /// own loses only its backslash, so \q becomes q, and a missing end quote closes the string at
    /// the end of the text.
    /// </summary>
    [Theory]
    [InlineData(@"'it\'s'", "String it's 1")]
    [InlineData("\"it's\"", "String it's 1")]
    [InlineData(@"'a\tb'", "String a\tb 1")]
    [InlineData(@"'a\nb'", "String a\nb 1")]
    [InlineData(@"'back\\slash \q'", "String back\\slash q 1")]
    [InlineData("'unterminated", "String unterminated 1")]
    [InlineData("''", "String  1")]
    public void Strings_decode_their_escapes(string text, string expected) =>
        Assert.Equal(expected, Tokens(text));

    [Theory]
    [InlineData("x // note\ny", "Litteral x 1 | Litteral y 2")]
    [InlineData("x /* one\ntwo */ y", "Litteral x 1 | Litteral y 2")]
    [InlineData("x /* ** **/ y", "Litteral x 1 | Litteral y 1")]
    [InlineData("x /* never closed\n y", "Litteral x 1")]
    [InlineData("a\r\nb\rc\n\nd", "Litteral a 1 | Litteral b 2 | Litteral c 2 | Litteral d 4")]
    [InlineData("'two\nlines' x", "String two\nlines 1 | Litteral x 2")]
    [InlineData("'escaped\\\nfeed' x", "String escaped\nfeed 1 | Litteral x 2")]
    public void Lines_count_line_feeds_everywhere(string text, string expected) =>
        Assert.Equal(expected, Tokens(text));

    [Theory]
    [InlineData("#", "Unknown # 1")]
    [InlineData("a$b", "Litteral a 1 | Unknown $ 1 | Litteral b 1")]
    [InlineData("x²", "Litteral x 1 | Unknown ² 1")]
    [InlineData("@~`\\", "Unknown @ 1 | Unknown ~ 1 | Unknown ` 1 | Unknown \\ 1")]
    public void Other_characters_become_unknown_tokens(string text, string expected) =>
        Assert.Equal(expected, Tokens(text));

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("  \t\n ")]
    [InlineData("// only a comment")]
    [InlineData("/* block */ // line")]
    public void Blank_text_gives_no_tokens(string? text) =>
        Assert.Empty(new QuilScriptTokenizer().TokenizeExpression(text));

    [Fact]
    public void Text_form_names_kind_value_and_line_with_two_blanks()
    {
        List<Token> tokens = new QuilScriptTokenizer().TokenizeExpression("a\n  'b c'");

        Assert.Equal("[Token Litteral  a  1]", tokens[0].ToString());
        Assert.Equal("[Token String  b c  2]", tokens[1].ToString());
    }
}
