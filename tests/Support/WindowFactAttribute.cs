namespace Tessaro.Tests.Support;

/// <summary>A test that opens a real window: skipped, with the reason shown, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY is set, so the real-window test was skipped.";
        }
        else if (NativeLibraryBlock.Requested)
        {
            Skip = "The native drawing library is blocked in this run, so the real-window test was skipped.";
        }
    }
}
