using Tessaro.Engine;

namespace Framework.Player;

/// <summary>Media sharing through the app's Android activity.</summary>
public static class NativeShareHelper
{
    public const string TextMimeType = "text/plain";

    /// <summary>Calls the activity's "ShareMedia" with the subject, body, file paths, MIME type and chooser title.</summary>
    public static void ShareAndroid(string? subject, string? body, string[]? filePaths, string? mimeType, string? chooserText)
    {
        using var activity = QuilloryAndroidActivity.GetActivity();
        activity?.Call("ShareMedia", subject, body, filePaths, mimeType, chooserText);
    }

    public static void ShareText(string? subject, string? text, string? chooserText) => ShareAndroid(subject, text, null, TextMimeType, chooserText);

    public static void ShareUrl(string? subject, string? url, string? chooserText) => ShareText(subject, url, chooserText);

    public static void ShareFile(string? subject, string filePath, string? mimeType, string? chooserText) =>
        ShareAndroid(subject, string.Empty, [filePath], mimeType, chooserText);
}
