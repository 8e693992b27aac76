namespace Tessaro.Tests.Support;

/// <summary>
/// A test table that plays through the machine's audio output: skipped, with the reason shown, on a machine
/// with neither a sound card nor an ALSA configuration (CI configures ALSA's null device, so it always runs there).
/// </summary>
public sealed class AudioDeviceTheoryAttribute : TheoryAttribute
{
    public AudioDeviceTheoryAttribute()
    {
        if (NativeLibraryBlock.Requested)
        {
            Skip = "The native library is blocked in this run, so the audio device test was skipped.";
        }
        else if (Environment.GetEnvironmentVariable("CI") != "true" && !Directory.Exists("/dev/snd") && !File.Exists("/etc/asound.conf"))
        {
            Skip = "No sound card and no ALSA configuration (CI sets up a null device), so the audio device test was skipped.";
        }
    }
}
