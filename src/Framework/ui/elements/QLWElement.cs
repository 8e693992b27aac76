using QuilScript;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// A live UI element in the scene, built from its model. Events reach the model's script through
/// <see cref="CallFunction"/>, with the element itself as the handler's first argument.
/// </summary>
public class QLWElement : Behaviour, IScriptElement
{
    /// <summary>The argument arrays of every element's script calls.</summary>
    internal static readonly MethodParametersPool ParametersPool = new();

    /// <summary>The model this element displays.</summary>
    public QLWElementModel? Model { get; set; }

    /// <summary>The element's compiled script program; null when the element has no script.</summary>
    public QuilScriptBaseProgram? Script => Model?.CompiledScript;

    /// <summary>
    /// Calls the script function <paramref name="functionName"/> with this element before
    /// <paramref name="args"/>; returns its result, or null when the element is destroyed or has no script.
    /// </summary>
    public object? CallFunction(string functionName, params object?[] args)
    {
        QuilScriptBaseProgram? script = IsDestroyed ? null : Script;
        if (script == null)
        {
            return null;
        }
        object?[] parameters = ParametersPool.GetParametersArray(args.Length + 1);
        try
        {
            parameters[0] = this;
            Array.Copy(args, 0, parameters, 1, args.Length);
            return script.CallMethod(functionName, parameters);
        }
        finally
        {
            ParametersPool.ReleaseParametersArray(parameters);
        }
    }
}
