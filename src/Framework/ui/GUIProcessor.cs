using System.Xml;
using QuilWin;
using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>
/// Reads a UI file (".qlw", ".protqlw"): an XML list of windows, each a "Container" whose Id is the window
/// name, and registers the windows with the window manager under the file's asset id. A file that does not
/// read is reported and gives nothing.
/// </summary>
[FileExtension(".qlw", ".protqlw")]
public class GUIProcessor : IAssetProcessor
{
    private const string ContainerElement = "Container";
    private const string IdAttribute = "Id";

    public object? Process(string asset, object? data)
    {
        try
        {
            var document = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(new StringReader(ProcessorHelper.GetText(data)), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit }))
            {
                document.Load(reader);
            }
            var names = new List<string>();
            foreach (XmlNode node in document.DocumentElement!.ChildNodes)
            {
                if (node is XmlElement { Name: ContainerElement } container)
                {
                    names.Add(container.GetAttribute(IdAttribute));
                }
            }
            QLWWindowManager.Instance?.RegisterWindows(asset, names);
            return names;
        }
        catch (Exception ex) when (ex is XmlException or InvalidOperationException or NullReferenceException)
        {
            EngineLog.Log(LogType.Error, "Failed loading " + asset + "\n" + ex);
            return null;
        }
    }
}
