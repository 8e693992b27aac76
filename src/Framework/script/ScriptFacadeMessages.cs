namespace QuilScript;

/// <summary>The texts that the facade, the script rows and the script variables write to the log.</summary>
internal static class ScriptFacadeMessages
{
    public const string FromScript = "From script '{0}'";
    public const string CallAsyncScriptIsNull = "CallAsync: script is null";
    public const string CouldNotFindScriptFunction = "Could not find script function {0}";
    public const string CallDelayedScriptIsNull = "CallDelayed: script is null";
    public const string CallDelayedCouldNotFindFunction = "CallDelayed: could not find script function {0}";
    public const string CouldNotLoadWindow = "Couldn't load window: ";
    public const string ExceptionAt = "Exception: {0}\n{1}";
    public const string ScriptPath = "scriptPath: ";
    public const string MasterScriptAsset = "master.qls";
}
