using System.Globalization;
using Framework.Collections;
using Framework.SaveManagement;

namespace QuilScript;

/// <summary>
/// A saved object of named text variables for scripts. An observer script bound to it runs its "runScript"
/// once on the next frame after any number of changes, with the observed object as its argument.
/// </summary>
public class VariablesContainer : SaveObject
{
    private const string VariablesKey = "variables";

    /// <summary>The script run after a change; not saved.</summary>
    public string? observerScript;

    /// <summary>The single argument given to the observer script; not saved.</summary>
    public object? observedObject;

    /// <summary>Asked for a refresh pass after each change; not saved.</summary>
    public IScriptRefresher? UIRefresher;

    // An observer run is already scheduled.
    private bool observerIsDirty;

    public VariablesContainer()
    {
        EnsureVariables();
    }

    public VariablesContainer(string storage)
        : base(storage)
    {
        EnsureVariables();
    }

    /// <summary>The variables by name; the save system's store follows its change notifications.</summary>
    [GCloudDBFieldName(VariablesKey)]
    public ObservableDictionary<string, string>? variables
    {
        get => GetProperty(VariablesKey) as ObservableDictionary<string, string>;
        set => SetProperty(VariablesKey, value);
    }

    public override void Initialize()
    {
        base.Initialize();
        if (variables == null)
        {
            variables = new ObservableDictionary<string, string>();
        }
    }

    /// <summary>Sets the observer script, its argument and the refresher; any may be none.</summary>
    public void Bind(string? script, object? obj, IScriptRefresher? refresher)
    {
        observerScript = script;
        observedObject = obj;
        UIRefresher = refresher;
    }

    /// <summary>The variable's text, or null when absent.</summary>
    public string? Get(string value) => variables != null && variables.TryGetValue(value, out string? text) ? text : null;

    /// <summary>
    /// Stores the text form of <paramref name="_data"/> (invariant culture) under the name; none removes the
    /// variable. Then schedules the observer and asks the refresher for a pass.
    /// </summary>
    public void Set(string value, object? _data)
    {
        ObservableDictionary<string, string> map = variables ?? (variables = new ObservableDictionary<string, string>());
        string? text = System.Convert.ToString(_data, CultureInfo.InvariantCulture);
        if (text == null)
        {
            map.Remove(value);
        }
        else
        {
            map[value] = text;
        }
        RefreshObserver();
        UIRefresher?.RefreshBlocks();
    }

    /// <summary>The variable as a 32-bit integer; 0 when absent or not a number.</summary>
    public int GetInt(string key) =>
        int.TryParse(Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) ? number : 0;

    /// <summary>Adds <paramref name="value"/> to the integer variable, stores and returns the sum.</summary>
    public int IncrementInt(string key, int value)
    {
        int sum = GetInt(key) + value;
        Set(key, sum);
        return sum;
    }

    /// <summary>Schedules one observer run for the next frame when both the script and the observed object are set.</summary>
    public void RefreshObserver()
    {
        if (observerIsDirty || string.IsNullOrEmpty(observerScript) || observedObject == null)
        {
            return;
        }
        observerIsDirty = true;
        ScriptUtils.CallNextFrame(RefreshObserverImpl);
    }

    /// <summary>Runs the observer's "runScript" with the observed object; errors are reported, and the mark is cleared in any case.</summary>
    public void RefreshObserverImpl()
    {
        try
        {
            ScriptUtils.Execute(observerScript, observedObject);
        }
        finally
        {
            observerIsDirty = false;
        }
    }

    private void EnsureVariables()
    {
        if (variables == null)
        {
            Initialize();
        }
    }
}
