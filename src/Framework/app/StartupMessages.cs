/*
 * Constant texts for the log and the screen, many of them composite format strings. Placeholders
 * are filled by position, so changing their number or order means changing the arguments too: an
 * index with no argument throws a FormatException.
 */
namespace Framework.Core;

/// <summary>The texts that the start-up code logs or shows, each written once.</summary>
internal static class StartupMessages
{
    /// <summary>
    /// Ends without punctuation because the text that follows it opens with a colon.
    /// </summary>
    public const string ConfigMissing = "The configuration file {0} could not be read";

    /// <summary>What follows <see cref="ConfigMissing"/> when the file is not there: where it was looked for and its least content.</summary>
    public const string ConfigMissingWhere =
        ": it was looked for at {0}, in the read-only app data folder (the program's StreamingAssets folder). "
        + "The least it holds is a JSON object with the game-data bindings, {{ \"QldBindings\": [] }}; "
        + "a game with protected saves also gives \"SavePassPhraseComplements\": [\"<a phrase of its own>\"] there or sets it in its start-up.";
    public const string ConfigMalformed = "The configuration file {0} is not valid: {1}";
    /// <summary>
    /// Lower case and without a full stop, so that it reads on as the reason at {1} of the text
    /// above.
    /// </summary>
    public const string ConfigNotAnObject = "the file holds no object";

    public const string OnlineConfigCopyUnreadable = "Could not file local copy of {0} from Exception:\n{1}";

    public const string CouldNotLoadType = "Could not load type: {0}";
    /// <summary>
    /// {1} starts a new line, which leaves room for a text of several lines.
    /// </summary>
    public const string ClassNotFoundInAssembly = "Class '{0}' not found in assembly\n{1}";
    public const string CouldNotFindFunction = "Could not find function: {0}.{1}";
    public const string AddDataFileName = "AddDataFile";

    public const string MainObjectMissing = "Failed to find Main game object";

    public const string UnhandledException = "Exception not handled for object {0} of type {1}";
    public const string NullSender = "null";

    public const string TaskStarted = "Start-up task {0}";
    public const string GameStarted = "Start-up finished: the game has started";
    public const string StepFailed = "Start-up failed at step {0}";
    public const string TaskFailed = "Start-up failed in task {0}";
    /// <summary>
    /// {0} is the frame count and {1} the task.
    /// </summary>
    public const string Stalled = "Start-up did not finish after {0} frames: task {1} never ended";
    /// <summary>
    /// Marks a name: "Load" becomes "Load (stalled)".
    /// </summary>
    public const string StalledLabel = "{0} (stalled)";
    public const string FailureScreen = "The game could not start ({0}). See the log for details.";

    public const string StorageNotFound = "Failed to find storage {0}";
}
