namespace QuilScript;

/// <summary>How script functions run (see <see cref="ScriptCompilerSettings.ExecutionTier"/>).</summary>
public enum ScriptTier
{
    /// <summary>Each call walks the syntax tree.</summary>
    Interpreter,

    /// <summary>The function body is compiled into closures once, at its first call; needs no dynamic code.</summary>
    Portable,
}
