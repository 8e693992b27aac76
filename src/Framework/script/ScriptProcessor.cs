using QuilScript;

namespace Framework.AssetManagement;

/// <summary>Turns a loaded script file (".qls") into a compiled program; a compile error leaves as an exception.</summary>
[FileExtension(".qls")]
public class ScriptProcessor : IAssetProcessor
{
    public object? Process(string asset, object data) => new QuilScriptProgram(ProcessorHelper.GetText(data), false, null, null);
}
