using Tessaro.Engine;

namespace QuilScript;

public static partial class ScriptUtils
{
    /// <summary>
    /// Calls the program's function on every step of a float tween from <paramref name="from"/> to
    /// <paramref name="to"/>, with the current value before <paramref name="parameters"/>. One argument
    /// array serves every step. Null when the program is none or lacks the function.
    /// </summary>
    public static Tween? CallTween(QuilScriptBaseProgram? script, string function, float from, float to, float duration, params object?[]? parameters)
    {
        if (script == null || !script.IsMethodDefined(function))
        {
            return null;
        }
        object?[] args = Prepend(null, parameters);
        return StartTween(from, to, duration, value =>
        {
            args[0] = value;
            script.CallMethod(function, args);
        });
    }

    /// <summary>The element form: the function sees the element, the value, then <paramref name="parameters"/>.</summary>
    public static Tween? CallTween(IScriptElement? elt, string function, float from, float to, float duration, params object?[]? parameters)
    {
        if (elt == null)
        {
            return null;
        }
        object?[] args = Prepend(null, parameters);
        return StartTween(from, to, duration, value =>
        {
            args[0] = value;
            elt.CallFunction(function, args);
        });
    }

    /// <summary>Calls the program's function on every step of a tween over <paramref name="duration"/> seconds, without the value.</summary>
    public static Tween? CallUpdate(QuilScriptBaseProgram? script, string function, float duration, params object?[]? parameters)
    {
        if (script == null || !script.IsMethodDefined(function))
        {
            return null;
        }
        return StartTween(0f, 1f, duration, _ => script.CallMethod(function, parameters));
    }

    public static Tween? CallUpdate(IScriptElement? elt, string function, float duration, params object?[]? parameters)
    {
        if (elt == null)
        {
            return null;
        }
        object?[] args = parameters ?? [];
        return StartTween(0f, 1f, duration, _ => elt.CallFunction(function, args));
    }

    /// <summary>A tween-library callback that invokes <paramref name="cb"/>.</summary>
    public static Action ConvertTweenCallback(Action cb) => () => cb();

    private static ValueTween<float> StartTween(float from, float to, float duration, Action<float> step)
    {
        float current = from;
        return Tweens.To(() => current, value =>
        {
            current = value;
            step(value);
        }, to, duration).From(from);
    }
}
