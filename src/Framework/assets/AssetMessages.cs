/*
 * Supplies the wording for logs and errors in two forms: constants holding {0} are templates that
 * need one argument, while the methods join their arguments directly, so braces inside an id or
 * error stay literal.
 */
namespace Framework.AssetManagement;

/// <summary>The texts the asset layer writes to the log or puts into its errors.</summary>
internal static class AssetMessages
{
    internal const string LoadFailed = "An error occurred while loading {0}";
    internal const string StreamingAssetFailed = "Could not load streaming asset {0}";
    internal const string InvalidDataSource = "Invalid data source provided";
    internal const string ReaderHasNoAudio = "AssetFileReader does not support AudioClip";
    internal const string MissingProcessor = "Processor '{0}' has not been added to initial processors list";
    internal const string HandlerFailed = "A load handler failed for {0}";
    internal const string UnregisteredBundle = "No bundle is registered for {0}; it is not loaded";
    internal const string AssetsIndexTableFailed = "Error loading AssetsIndexTable";
    /// <summary>
    /// Serves both as a log template and through string.Format for an exception's message, so it
    /// must keep a single {0}.
    /// </summary>
    internal const string PathRefused = "The asset path '{0}' leaves the content folders; it is not loaded";
    /// <summary>
    /// A suffix, not a template: AssetFetcher puts the asset name in front, giving "hero.png -
    /// Failed loading from AssetManager".
    /// </summary>
    internal const string FetchFailed = " - Failed loading from AssetManager";
    internal const string NoBundleDescription = " - Trying to use a bundle but could not find any description";

    internal static string NoResourceType(string extension, string id) =>
        "Could not get type for extension '" + extension + "' in : '" + id + "'";

    internal static string NoResourceTypeBlocking(string extension, string id) =>
        NoResourceType(extension, id) + " File will not be loaded";

    /// <summary>
    /// Needs a non-null object because it calls GetType; TryGetAsset handles null before reaching
    /// it.
    /// </summary>
    internal static string CouldNotConvert(object data, Type wanted) =>
        "Could not convert " + data.GetType().Name + " to " + wanted.Name + ".";

    internal static string CannotLoad(string path, string error) => "Cannot load " + path + " - " + error;

    internal static string CouldNotLoadMember(string source, string reason) => "Could not load assets " + source + "\n" + reason;
}
