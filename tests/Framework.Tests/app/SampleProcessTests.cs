using System.Diagnostics;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.app;

/// <summary>The built sample run as its own process, as a newcomer starts it.</summary>
public sealed class SampleProcessTests
{
    private static string SamplePath => Path.Combine(AppContext.BaseDirectory, "Tessaro.Sample.dll");

    /// <summary>Runs the sample with the given environment changes (a null value removes the variable); exit code and output.</summary>
    private static (int ExitCode, string Output, string Errors) Run(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(SamplePath);
        foreach (string argument in args)
        {
            start.ArgumentList.Add(argument);
        }
        foreach (var (name, value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using var child = Process.Start(start)!;
        Task<string> output = child.StandardOutput.ReadToEndAsync();
        Task<string> errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(120_000))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the sample did not end");
        }
        return (child.ExitCode, output.Result, errors.Result);
    }

    [Theory]
    // No display at all.
    [InlineData(null, "no display is available")]
    // A display that cannot be opened: found before the native library would crash on it.
    [InlineData(":4242", "the display :4242 could not be opened")]
    public void Without_a_display_the_window_run_says_so_in_one_line_and_ends_with_an_error_code(string? display, string reason)
    {
        using var data = new TempFolder();

        var (exitCode, output, errors) = Run(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["XDG_DATA_HOME"] = data.Path });

        Assert.Equal(1, exitCode);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        Assert.Equal(string.Empty, output);
    }

    [Fact]
    public void A_headless_run_writes_plain_lines_to_the_console_and_traces_to_its_log_file_in_the_data_home()
    {
        using var data = new TempFolder();

        var (exitCode, output, _) = Run(new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data.Path }, "--headless");

        Assert.Equal(0, exitCode);
        Assert.Contains("[MainBase]: Start-up finished: the game has started", output, StringComparison.Ordinal);
        // A traced line names the calling frames as "Type:Method(...)": the sample's entry point is under every start-up line.
        Assert.DoesNotContain("Sample.Program:Main(", output, StringComparison.Ordinal);
        string install = Path.Combine(data.Path, "tessaro", AppInfo.DefaultIdentifier);
        string log = File.ReadAllText(Path.Combine(install, "FileLoggers", "Log.txt"));
        Assert.Contains("Sample.Program:Main(", log, StringComparison.Ordinal);
        Assert.Matches("^[0-9a-f]{32}$", File.ReadAllText(Path.Combine(install, AppInfo.DeviceIdFileName)));
    }
}
