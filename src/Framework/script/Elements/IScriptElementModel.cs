namespace QuilScript;

/// <summary>
/// The model of a window-system element whose script is compiled: its id, its script text and the models
/// inside it. Its class selects the events a script function may handle. The window system's element
/// models implement it.
/// </summary>
public interface IScriptElementModel
{
    string? Id { get; }

    string? Script { get; }

    /// <summary>The models directly inside this one; none for an element that holds no others.</summary>
    IEnumerable<IScriptElementModel> ScriptChildren { get; }
}
