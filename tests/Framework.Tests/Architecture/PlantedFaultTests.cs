/*
 * Compiles a few source strings into a real assembly with portable debug symbols, scans the pair
 * and asserts on what the scan reports. Each test hands Compile its files as folder-relative paths
 * with their text; Compile writes both outputs into the test's temporary folder and returns the
 * result of FolderDependencies.Scan. Ties and split types are read from that result, while
 * LayerRules judges the ties for refusals and cycles. The paths exist only in the symbols, so the
 * folder names in the assertions come from there.
 */
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;
using Microsoft.CodeAnalysis.Text;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.Architecture;

/// <summary>
/// The layer test sees what it must refuse: small modules with one planted fault each are compiled with their
/// debug symbols, as the framework is, and scanned the same way.
/// </summary>
public class PlantedFaultTests
{
    /// <summary>
    /// Put before each planted file name and also passed to the scan, so both must use the same
    /// prefix: "/planted/src/Framework/online/Profiles.cs" then counts as folder "online".
    /// </summary>
    private const string Root = "/planted/src/Framework/";

    /// <summary>
    /// Declares the same namespace as App, yet the two are filed under runtime/ and app/, so only
    /// the file path can tell their folders apart.
    /// </summary>
    private const string Base = """
        namespace Framework.Core { public class Clock { public static int Now() => 1; } }
        """;

    private const string App = """
        namespace Framework.Core { public class GameApplication { public static int Frame; } }
        """;

    /// <summary>
    /// Each row gives file, source, the folder the tie leaves and the folder it reaches. The
    /// reached folder has to be one that the test's supporting files fill.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // A lower layer reaching the application.
        { "runtime/Pool.cs", "namespace Framework.Pool { public class Pool { public int Frame() => Framework.Core.GameApplication.Frame; } }", "runtime", "app" },
        // A tie sideways that the table does not allow.
        { "online/Profiles.cs", "namespace Framework.Online { public class Profiles { public Framework.Player.Account? Owner; } }", "online", "player" },
        // The second block namespace of a file: its types belong to the file's folder all the same.
        {
            "online/Services.cs",
            """
            namespace Framework.Online { public class MessageService { } }
            namespace Framework.Online.Extra { public class Relay { public int Frame() => Framework.Core.GameApplication.Frame; } }
            """,
            "online", "app"
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_planted_tie_against_the_table_is_refused(string file, string source, string from, string to)
    {
        using var folder = new TempFolder();
        // The supporting files join every row so that its references to GameApplication or Account
        // resolve.
        FolderDependencies.Result result = Compile(folder.Path, (file, source), ("runtime/Clock.cs", Base), ("app/GameApplication.cs", App),
            ("player/Account.cs", "namespace Framework.Player { public class Account { } }"));

        // Checked first, so a tie the scan missed fails differently from one the rules let
        // through. The space after the target below stops "app" from matching a longer folder
        // name.
        Assert.True(result.Ties.ContainsKey((from, to)), $"the scan did not see {from} -> {to}");
        Assert.Contains(LayerRules.Refused(result.Ties), refused => refused.StartsWith($"{from} -> {to} ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_planted_cycle_between_allowed_looking_folders_is_found()
    {
        using var folder = new TempFolder();
        FolderDependencies.Result result = Compile(folder.Path,
            ("data/Row.cs", "namespace QuilData { public class Row { public QuilWin.Model? Model; } }"),
            ("ui/Model.cs", "namespace QuilWin { public class Model { public QuilData.Row? Row; } }"));

        // The two fields point at each other, and exact equality demands that this loop is
        // reported once, starting from "data".
        Assert.Equal(["data -> ui -> data"], LayerRules.Cycles(result.Ties.Keys));
    }

    [Fact]
    public void A_type_whose_parts_lie_in_two_folders_is_reported()
    {
        using var folder = new TempFolder();
        // Each part has a method with a body, so the symbols name both files for the one type.
        FolderDependencies.Result result = Compile(folder.Path,
            ("data/Forms.cs", "namespace QuilData { public partial class Forms { public void A() { } } }"),
            ("ui/Forms.cs", "namespace QuilData { public partial class Forms { public void B() { } } }"));

        Assert.Equal(["QuilData.Forms (data, ui)"], result.SplitTypes);
    }

    private static FolderDependencies.Result Compile(string folder, params (string File, string Source)[] files)
    {
        // The encoding is required: Roslyn refuses to emit debug information for source text
        // without one.
        SyntaxTree[] trees = files
            .Select(file => CSharpSyntaxTree.ParseText(SourceText.From(file.Source, Encoding.UTF8), new CSharpParseOptions(LanguageVersion.Latest), Root + file.File))
            .ToArray();
        string[] platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        CSharpCompilation compilation = CSharpCompilation.Create("Planted", trees,
            platform.Where(path => Path.GetFileName(path) is "System.Runtime.dll" or "System.Private.CoreLib.dll").Select(path => MetadataReference.CreateFromFile(path)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        string assemblyPath = Path.Combine(folder, "Planted.dll");
        string symbolsPath = Path.Combine(folder, "Planted.pdb");
        // This block closes both files before the scan opens them.
        using (FileStream assembly = File.Create(assemblyPath))
        using (FileStream symbols = File.Create(symbolsPath))
        {
            EmitResult emitted = compilation.Emit(assembly, symbols, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
            // Emit reports source errors in its result instead of throwing, so a mistyped planted
            // source would otherwise go on to the scan.
            Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        }
        return FolderDependencies.Scan(assemblyPath, symbolsPath, Root);
    }
}
