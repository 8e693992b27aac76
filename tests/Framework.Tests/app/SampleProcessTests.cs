/*
 * Starts the built sample with dotnet in a separate process and judges it from outside, by exit
 * code, console output and files. Run serves the tests that wait for the program to end by itself.
 * The window test starts its own process, because it has to react while the program is running: it
 * waits for a state line, then has X11 send a close message. Each test gives the child a temporary
 * data home, so no run sees another's files.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.app;

/// <summary>The built sample run as its own process, as a newcomer starts it.</summary>
public sealed class SampleProcessTests
{
    /// <summary>
    /// The sample is expected beside the test assembly, so the build has to put it into the same
    /// output folder.
    /// </summary>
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
            // Adding arguments to the list leaves the quoting to the runtime, so spaces need no
            // care here.
            start.ArgumentList.Add(argument);
        }
        foreach (var (name, value) in environment)
        {
            if (value is null)
            {
                // The child inherits this process's variables, so one that must be absent has to
                // be removed explicitly.
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using var child = Process.Start(start)!;
        // Both streams are read while the child runs. If one were left unread, its pipe could
        // fill, the child would block on writing and the wait would run out.
        Task<string> output = child.StandardOutput.ReadToEndAsync();
        Task<string> errors = child.StandardError.ReadToEndAsync();
        // Two minutes, in milliseconds; after that the child and its descendants are killed, so
        // none outlives the test.
        if (!child.WaitForExit(120_000))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the sample did not end");
        }
        // The results are complete once the streams close, which follows the child's end.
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

        // WAYLAND_DISPLAY is removed in both rows, so DISPLAY alone decides whether a display is
        // found.
        var (exitCode, output, errors) = Run(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["XDG_DATA_HOME"] = data.Path });

        Assert.Equal(1, exitCode);
        // Exactly one non-empty line is allowed, so a stack trace or a second message fails here.
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // The line has to name the option that works without a display.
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
        // The log is looked up below the data home, which also proves that the variable was
        // honoured.
        string log = File.ReadAllText(Path.Combine(install, "FileLoggers", "Log.txt"));
        Assert.Contains("Sample.Program:Main(", log, StringComparison.Ordinal);
        // The device id file holds 32 lower-case hexadecimal digits.
        Assert.Matches("^[0-9a-f]{32}$", File.ReadAllText(Path.Combine(install, AppInfo.DeviceIdFileName)));
    }

    [WindowFact]
    public void Closing_the_window_ends_the_program_with_exit_code_0()
    {
        using var data = new TempFolder();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(SamplePath);
        start.Environment["XDG_DATA_HOME"] = data.Path;
        using var child = Process.Start(start)!;
        // Errors are drained from the start, since the loop below reads only standard output.
        Task<string> errors = child.StandardError.ReadToEndAsync();
        string? line;
        // Waits for the line that shows the sample is up. ReadLine returns null when the output
        // ends, so a child that exits early ends the loop too.
        while ((line = child.StandardOutput.ReadLine()) != null && !line.Contains("State: Offline", StringComparison.Ordinal))
        {
        }
        // Started only after the loop, because a reader allows one read at a time. It keeps the
        // pipe empty until the child ends.
        Task<string> rest = child.StandardOutput.ReadToEndAsync();
        Assert.NotNull(line);

        // What a window manager's close button sends: the "delete window" message of the window's protocols.
        Assert.True(X11.SendDelete("Tessaro Sample"), "the sample's window was not found on the display");

        bool ended = child.WaitForExit(30_000);
        if (!ended)
        {
            // Killed before the assertion, so a hanging window does not stay open after the
            // failure.
            child.Kill(entireProcessTree: true);
        }
        Assert.True(ended, "the sample did not end when its window was closed");
        // The message carries the child's output, the only clue to a crash in another process.
        Assert.True(child.ExitCode == 0, "exit code " + child.ExitCode + ": " + errors.Result + rest.Result);
    }

    /// <summary>Just enough of the X library to find a top-level window by its title and ask it to close.</summary>
    private static class X11
    {
        private const string Library = "libX11.so.6";

        /// <summary>
        /// The layout has to match the C structure on 64-bit Linux, where a C long has 8 bytes.
        /// With alignment, the fields through Data4 take 96 bytes, or 12 longs, and the 12 padding
        /// longs bring it to 192. XSendEvent is given a whole event, so a shorter structure would
        /// let it read past the end.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        private struct ClientMessageEvent
        {
            public int Type;
            public nuint Serial;
            public int SendEvent;
            public IntPtr Display;
            public nuint Window;
            public nuint MessageType;
            public int Format;
            public long Data0;
            public long Data1;
            public long Data2;
            public long Data3;
            public long Data4;
            // An X event is 24 longs long.
            public long Pad0, Pad1, Pad2, Pad3, Pad4, Pad5, Pad6, Pad7, Pad8, Pad9, Pad10, Pad11;
        }

        [DllImport(Library)]
        private static extern IntPtr XOpenDisplay(IntPtr name);

        [DllImport(Library)]
        private static extern int XCloseDisplay(IntPtr display);

        [DllImport(Library)]
        private static extern nuint XDefaultRootWindow(IntPtr display);

        /// <summary>
        /// The children array is allocated by the library and has to be released with XFree.
        /// </summary>
        [DllImport(Library)]
        private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

        /// <summary>
        /// A result of zero means that the window has no name.
        /// </summary>
        [DllImport(Library)]
        private static extern int XFetchName(IntPtr display, nuint window, out IntPtr name);

        [DllImport(Library)]
        private static extern int XFree(IntPtr data);

        [DllImport(Library)]
        private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

        [DllImport(Library)]
        private static extern int XSendEvent(IntPtr display, nuint window, int propagate, long mask, ref ClientMessageEvent message);

        [DllImport(Library)]
        private static extern int XFlush(IntPtr display);

        /// <summary>
        /// Searches the root window's direct children for an exact title match. Returns false when
        /// none matches; true means only that the message was sent, not that the window closed.
        /// </summary>
        public static bool SendDelete(string title)
        {
            // A null name selects the display given by the DISPLAY variable.
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            Assert.NotEqual(IntPtr.Zero, display);
            try
            {
                XQueryTree(display, XDefaultRootWindow(display), out _, out _, out IntPtr children, out uint count);
                nuint found = 0;
                for (int i = 0; i < count && found == 0; i++)
                {
                    // Window ids in the array are C longs, so the entries lie one pointer size
                    // apart.
                    var window = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                    if (XFetchName(display, window, out IntPtr name) != 0 && name != IntPtr.Zero)
                    {
                        if (Marshal.PtrToStringUTF8(name) == title)
                        {
                            found = window;
                        }
                        // The title is released after the comparison, whether or not it matched.
                        XFree(name);
                    }
                }
                // A window without children yields a null array, which is not passed to XFree.
                if (children != IntPtr.Zero)
                {
                    XFree(children);
                }
                if (found == 0)
                {
                    return false;
                }

                // Type 33 is X's client message event, and format 32 says that the data are 32-bit
                // values. The first of them names the delete request within the window manager
                // protocols.
                var message = new ClientMessageEvent
                {
                    Type = 33,
                    Window = found,
                    MessageType = XInternAtom(display, "WM_PROTOCOLS", 0),
                    Format = 32,
                    Data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0),
                };
                // With no propagation and an empty mask, the event goes to the client that created
                // the window, here the sample.
                XSendEvent(display, found, 0, 0, ref message);
                // The library buffers requests; flushing hands this one to the server before the
                // method returns.
                XFlush(display);
                return true;
            }
            finally
            {
                // Runs on each way out, including the early return for a window that was not
                // found.
                XCloseDisplay(display);
            }
        }
    }
}
