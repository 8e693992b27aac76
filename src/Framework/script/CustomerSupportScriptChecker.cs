using Framework;

namespace QuilScript;

/// <summary>
/// A developer check that compiles every customer-support script of a folder: a support file is the body of
/// a "runScript" function, with "%AMOUNT%" standing for a number. The scripts are compiled, never run.
/// </summary>
public static class CustomerSupportScriptChecker
{
    public const string LogId = "CustomerSupportScriptChecker";
    public const string appName = "BRAMBLE_RUN";
    private const string AmountPlaceholder = "%AMOUNT%";

    /// <summary>The support script folder, relative to the persistent data folder (a setting; the development tree keeps it two folders up).</summary>
    public static string RelativeFolder { get; set; } = "../../CustomerSupportScripts";

    /// <summary>The support folder made absolute, with "/" separators only.</summary>
    public static string customerSupportScriptFolder =>
        Path.GetFullPath(Path.Combine(Tessaro.Engine.AppInfo.PersistentDataPath, RelativeFolder)).Replace('\\', '/').Replace("//", "/", StringComparison.Ordinal);

    /// <summary>Compiles each support file of the folder; compile errors are logged with the file's path and the check goes on.</summary>
    public static void CheckScripts()
    {
        try
        {
            foreach (string path in Directory.GetFiles(customerSupportScriptFolder).Order(StringComparer.Ordinal))
            {
                if (Path.GetFileName(path).StartsWith(appName, StringComparison.Ordinal))
                {
                    CheckScript(path);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.ExceptionCategory(LogId, e);
        }
    }

    private static void CheckScript(string path)
    {
        string text = File.ReadAllText(path).Replace(AmountPlaceholder, "0", StringComparison.Ordinal);
        try
        {
            _ = new QuilScriptProgram("void runScript() {" + text + "}");
        }
        catch (Exception e) when (e is not IOException)
        {
            Log.ExceptionCategory(LogId, e, ScriptFacadeMessages.ScriptPath + path);
        }
    }
}
