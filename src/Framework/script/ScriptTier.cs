namespace QuilScript;

/// <summary>How script functions run (see <see cref="ScriptCompilerSettings.ExecutionTier"/>).</summary>
public enum ScriptTier
{
    /// <summary>A function starts on the portable tier and moves to the dynamic one once it has run often enough to repay the compile.</summary>
    Automatic,

    /// <summary>Each call walks the syntax tree.</summary>
    Interpreter,

    /// <summary>The function body is compiled into closures once, at its first call; needs no dynamic code.</summary>
    Portable,

    /// <summary>The function body is compiled into one delegate through expression trees at its first call, where the platform supports dynamic code.</summary>
    Dynamic,
}
