/*
 * Checks how SystemCore.BindDataFiles hands configured data files to the manager classes named in
 * the bindings. Each binding names a class by string; its files go into a list shared by the whole
 * manager class, which a new BindingDataManager then reports through GetDataFilesURI. That list is
 * static, so every test resets it before binding. A valid binding always comes last, to prove that
 * a bad one does not stop the loop.
 */
using Framework.Core;
using QuilData;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.app;

public class DataBindingTests
{
    public sealed class BindingRow : GameData
    {
    }

    /// <summary>
    /// The file named here serves as the default and must not appear in the results once a binding
    /// has added files.
    /// </summary>
    [GameDataManager(Name = "Bindings", File = "Data/Own.qld")]
    public sealed class BindingDataManager : GameDataManager<BindingRow>
    {
    }

    /// <summary>
    /// Assembly-qualified, with "+" before the nested class, as reflection lookup by name requires.
    /// </summary>
    private const string Manager = "Tessaro.Framework.Tests.app.DataBindingTests+BindingDataManager, Tessaro.Framework.Tests";
    private const string NotAManager = "Framework.Core.SystemCore, TessaroFramework-Core";

    [Fact]
    public void A_class_in_an_absent_module_is_warned_about_and_skipped()
    {
        using var scope = new AppScope();
        GameDataManager<BindingRow>.ResetFilesForTests();

        SystemCore.BindDataFiles([new() { StorageClass = "No.Such.Manager", Files = ["a.qld"] }, new() { StorageClass = Manager, Files = ["Data/Last.qld"] }]);

        // The dotted name produces a warning with the load exception and then the plain log line;
        // the undotted name in the theory below produces the log line alone.
        Assert.Equal(2, scope.Lines.Count);
        Assert.Equal(LogType.Warning, scope.Lines[0].Type);
        Assert.StartsWith("Class 'No.Such.Manager' not found in assembly\n", scope.Lines[0].Message);
        Assert.Contains("FileNotFoundException", scope.Lines[0].Message);
        Assert.Equal((LogType.Log, "Could not load type: No.Such.Manager"), scope.Lines[1]);
        Assert.Equal(["Data/Last"], new BindingDataManager().GetDataFilesURI(AppInfo.StreamingAssetsPath));
    }

    /// <summary>
    /// The cases are an unknown type, a type that exists but has no AddDataFile, a valid manager
    /// with no files, and a valid manager with two files.
    /// </summary>
    [Theory]
    [InlineData("NoSuchManager", new string[0], LogType.Log, "Could not load type: NoSuchManager")]
    [InlineData(NotAManager, new[] { "a.qld" }, LogType.Error, "Could not find function: " + NotAManager + ".AddDataFile")]
    [InlineData(Manager, new string[0], null, null)]
    [InlineData(Manager, new[] { "Data/Extra.qld", "Data/More.qld" }, null, null)]
    public void Each_binding_feeds_its_manager_or_is_logged_and_skipped(string storageClass, string[] files, LogType? type, string? message)
    {
        using var scope = new AppScope();
        GameDataManager<BindingRow>.ResetFilesForTests();
        var bindings = new List<SystemConfiguration.QldBinding>
        {
            new() { StorageClass = storageClass, Files = [.. files] },
            new() { StorageClass = Manager, Files = ["Data/Last.qld"] },
        };

        SystemCore.BindDataFiles(bindings);

        // Once bindings fed the class-wide list, it replaces the attribute's file; files lose their extension.
        var expectedFiles = new List<string>();
        if (storageClass == Manager)
        {
            // Cuts the four characters of the extension, so "Data/Extra.qld" is expected as
            // "Data/Extra".
            expectedFiles.AddRange(files.Select(file => file[..^".qld".Length]));
        }
        expectedFiles.Add("Data/Last");
        Assert.Equal(expectedFiles, new BindingDataManager().GetDataFilesURI(AppInfo.StreamingAssetsPath));
        if (message == null)
        {
            Assert.Empty(scope.Lines);
        }
        else
        {
            Assert.Equal((type!.Value, message), Assert.Single(scope.Lines));
        }
    }
}
