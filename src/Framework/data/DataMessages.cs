/*
 * Constants here are templates whose placeholders are filled, in order, by the arguments of the
 * log call, so a changed placeholder needs its callers changed too. The methods take typed
 * arguments and return finished text, ready for an exception.
 */
namespace Framework.Data;

/// <summary>The texts of the game-data tables, the broker, the loader and the proxies, written once.</summary>
internal static class DataMessages
{
    /// <summary>The log category of the tables and their loading.</summary>
    public const string LogId = "GameData";

    public const string SuccessfullyUpdated = "Successfully updated {0}";

    public const string LoadFailed = "An error occurred while loading {0}";

    /// <summary>
    /// {0} is the refused manager's class; {1} is the first key found taken, checked as row class,
    /// then name, then data files.
    /// </summary>
    public const string DuplicateRegistration = "Duplicate game-data registration {0}: {1}";

    public const string ManagerCreationFailed = "Could not create the game-data manager {0}";

    public const string NoAssetManager = "No asset manager to load the game-data files";

    public const string FileMissing = "Data file {0} was not found";

    public static string ManagerNotFound(Type dataType) => string.Format("Failed to find manager for {0} type", dataType);

    public static string CastFailed(Type from, Type to) => string.Format("Failed to cast {0} to {1}", from, to);

    public static string InvalidCast(Type from, Type to) => string.Format("Invalid cast from {0} to {1}", from, to);

    public static string ProxyNotFound(ProxyDataType kind) => string.Format("Failed to find proxy data with id {0}", kind);

    public static string ProxyCtorNotFound(Type template) => string.Format("Failed to find a ctor for proxy data {0}", template);

    /// <summary>
    /// An attribute on a base class doesn't count, hence "its own": the manager's constructor looks
    /// it up without inheritance.
    /// </summary>
    public static string AttributeMissing(Type managerType) =>
        managerType + " needs its own " + nameof(global::QuilData.GameDataManagerAttribute);
}
