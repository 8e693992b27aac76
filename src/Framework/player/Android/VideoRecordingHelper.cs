namespace Framework.Player;

/// <summary>Video recording for sharing; not connected in this build, so it only logs what it is asked.</summary>
public static class VideoRecordingHelper
{
    public static readonly string logId = "VideoRecordingHelper";

    public static bool isRecording => false;

    public static bool IsPreviewAvailable() => false;

    public static void StartRecording() => Log.TraceCategory(logId, "StartVideoRecording()");

    public static void StopRecording() => Log.TraceCategory(logId, "StopRecording()");

    public static void ShareVideo() => Log.TraceCategory(logId, "ShareVideo()");
}
