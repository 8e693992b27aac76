/*
 * Supplies the wording of the save system's exceptions and log lines: constants for fixed texts,
 * methods where the caller's values are joined into the sentence. Nothing here checks, throws or
 * logs; callers such as ClockTimer and SaveObject test the value and choose whether to throw or
 * only trace.
 */
namespace Framework.SaveManagement;

/// <summary>The save system's own message texts, kept in one place.</summary>
internal static class SaveMessages
{
    public const string CapacityNotPositive = "Capacity cannot be inferior or equal to zero";
    public const string FrameIntervalNegative = "Frame interval must be greater or equal to zero";
    /// <summary>
    /// Thrown by the ClockTimer constructor for an interval below zero; zero itself passes.
    /// </summary>
    public const string ClockIntervalNegative = "Interval must be greater or equal to zero";
    /// <summary>
    /// Thrown by ClockTimer's Interval setter under the constructor's rule: -0.5 is refused and the
    /// old interval stays.
    /// </summary>
    public const string IntervalBelowZero = "Interval cannot be inferior to zero";
    public const string FrequencyNegative = "Frequency must be greater than zero";
    public const string IterationNotPositive = "Iteration must be greater than zero";
    public const string InvalidKeySize = "Invalid key size";
    public const string NoPassPhrase =
        "Please provide at least one encryption passphrase to differentiate your encryption from other Tessaro games";

    public static string NoPassPhraseComplements(string file) =>
        "The protected save file " + file + " has no pass phrase to write with: SystemCore.config.SavePassPhraseComplements "
        + "is missing or empty. Give it one phrase of the game's own in the configuration file (\"SavePassPhraseComplements\": [\"...\"]) "
        + "or set it in the main component's InitializeGameConfig or FillGameQueue, before the task \"Saves\" runs.";

    /// <summary>
    /// Traced by SaveObject's ObjectId setter, which keeps the stored id: with "a" stored and "b"
    /// assigned, the text ends "Was a but tried save as b".
    /// </summary>
    public static string IdAlreadySet(string item, string? current, string attempted) =>
        "<color=yellow>" + item + "</color>: Attempting to set id on existing item,this means we didn't update user entry but created a new one instead\nWas "
        + current + " but tried save as " + attempted;

    public static string UnknownStorage(string storage, string type) =>
        "No storage named " + storage + " is registered; changes of this " + type + " are not saved";
}
