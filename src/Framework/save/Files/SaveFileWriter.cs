using System.Text;
using Framework.Helpers;

namespace Framework.SaveManagement;

/// <summary>Writes text files as UTF-8 with a byte-order mark, replacing what was there.</summary>
public static class SaveFileWriter
{
    /// <summary>Told on the worker thread once the file is written.</summary>
    public delegate void OnFileSaved();

    private static readonly UTF8Encoding Utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);

    /// <summary>Writes on a worker thread, then calls the callback there; a failed write calls nothing.</summary>
    public static void SaveFileAsync(string filePath, string content, OnFileSaved? callback)
    {
        Threadwick.RunAsync(() =>
        {
            File.WriteAllText(filePath, content, Utf8WithBom);
            callback?.Invoke();
        });
    }

    /// <summary>The same write done at once on the calling thread.</summary>
    public static void SaveToFileAsync(string filePath, string content) =>
        File.WriteAllText(filePath, content, Utf8WithBom);
}
