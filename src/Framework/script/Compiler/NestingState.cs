namespace QuilScript;

/// <summary>
/// The parser's depth while it reads one script: how many constructs are open now, and the deepest
/// subtree finished inside the construct being read. Every node learns its depth from it, and both are
/// held under <see cref="ScriptCompilerSettings.MaxNestingDepth"/>.
/// </summary>
internal sealed class NestingState
{
    public int open;
    public int inner;
}
