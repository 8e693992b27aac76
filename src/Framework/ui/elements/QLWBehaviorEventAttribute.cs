using Framework;
using QuilScript;

namespace QuilWin;

/// <summary>
/// Declares a script function that a behaviour class calls on its element's script: its name and the
/// parameters after the sender. Describes only; the behaviour makes the call.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class QLWBehaviorEventAttribute : Attribute
{
    private const string AsymmetricLists = "Invalid parameter symetry between types and names";

    public string? EventName;
    public string[]? ParamNameList;
    public Type[]? ParamTypeList;

    /// <summary>
    /// The event with "sender" of <paramref name="senderType"/> first, then the declared parameters. Without
    /// both lists the event has no parameters at all; lists of different lengths, or only one list, are
    /// logged and give none.
    /// </summary>
    public EventDescription? GetDescription(Type senderType)
    {
        string name = EventName ?? string.Empty;
        if (ParamNameList == null && ParamTypeList == null)
        {
            return new EventDescription(name);
        }
        if (ParamNameList == null || ParamTypeList == null || ParamNameList.Length != ParamTypeList.Length)
        {
            Log.Error(AsymmetricLists);
            return null;
        }
        var parameters = new EventMethodParameter[ParamNameList.Length + 1];
        parameters[0] = new EventMethodParameter("sender", senderType);
        for (int i = 0; i < ParamNameList.Length; i++)
        {
            parameters[i + 1] = new EventMethodParameter(ParamNameList[i], ParamTypeList[i]);
        }
        return new EventDescription(name, parameters);
    }
}
