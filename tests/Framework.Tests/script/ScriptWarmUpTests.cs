/*
 * Tokenizes the warm-up sample and compares its distinct token kinds with a fixed list.
 */
using QuilScript;

namespace Tessaro.Framework.Tests.script;

public class ScriptWarmUpTests
{
    [Fact]
    public void The_warm_up_script_text_holds_every_kind_of_token_a_script_is_made_of()
    {
        List<Token> tokens = new QuilScriptTokenizer().TokenizeExpression(ScriptWarmUp.SampleScript);

        // Enum values sort by number, so the expected list must follow that order.
        TokenType[] kinds = [.. tokens.Select(token => token.type).Distinct().Order()];
        Assert.Equal([TokenType.Operator, TokenType.Litteral, TokenType.String, TokenType.Number, TokenType.Boolean], kinds);
    }
}
