namespace QuilScript;

/// <summary>
/// A live element of the window system as scripts see it: the facade's element forms (delayed calls,
/// delegates, tweens) call its script while it lives. The window system's elements implement it.
/// </summary>
public interface IScriptElement
{
    bool IsDestroyed { get; }

    /// <summary>The element's compiled script program; null when it has none.</summary>
    QuilScriptBaseProgram? Script { get; }

    /// <summary>
    /// Calls the script function with the element itself before <paramref name="args"/>; returns its
    /// result, or null when the element is destroyed or has no script.
    /// </summary>
    object? CallFunction(string functionName, params object?[] args);
}
