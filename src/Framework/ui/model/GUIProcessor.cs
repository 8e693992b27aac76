using QuilWin;
using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>
/// Turns a loaded UI file (".qlw", or ".protqlw" holding the same XML text) into window models and
/// registers them with the window manager under the file's asset id. A file that does not read is
/// reported on the engine's error log and registers nothing; windows of earlier files stay registered.
/// No error leaves the processor.
/// </summary>
[FileExtension(".qlw", ".protqlw")]
public class GUIProcessor : IAssetProcessor
{
    private const string FailedLoading = "Failed loading ";

    public object? Process(string asset, object? data) => ProcessXmlFile(data, asset);

    /// <summary>The windows read, or none when the text did not read; the list read when only the registration failed.</summary>
    public List<QLWContainerModel>? ProcessXmlFile(object? data, string assetPath)
    {
        List<QLWContainerModel>? windows = null;
        try
        {
            windows = QLWModelReader.Read(ProcessorHelper.GetText(data), assetPath);
            QLWWindowManager.Instance?.RegisterWindow(windows, assetPath);
        }
        catch (Exception e) when (e is System.Xml.XmlException or InvalidOperationException or ArgumentException)
        {
            EngineLog.Log(LogType.Error, FailedLoading + assetPath + "\n" + e);
        }
        return windows;
    }
}
