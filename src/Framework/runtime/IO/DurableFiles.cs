using System.Runtime.InteropServices;

namespace Framework.IO;

/// <summary>
/// Writes that survive a power cut: a new file's bytes reach the device before it is renamed into place,
/// and the folder is synced after the rename, so the rename itself is on the device too. Folders can be
/// synced on Linux and macOS; elsewhere the file system keeps its own journal of renames.
/// </summary>
internal static class DurableFiles
{
    private const int ReadOnly = 0;
    private const int LinuxDirectoryFlag = 0x10000;
    private const int MacDirectoryFlag = 0x100000;
    private static int _folderSyncs;

    /// <summary>How many folder syncs were asked for since start; the files that write durably can be checked by it.</summary>
    public static int FolderSyncs => Volatile.Read(ref _folderSyncs);

    /// <summary>Writes <paramref name="parts"/> to a new file at <paramref name="path"/>, flushed to the device.</summary>
    public static void Write(string path, params ReadOnlySpan<byte[]> parts)
    {
        using var stream = new FileStream(path, OwnerOnly());
        foreach (byte[] part in parts)
        {
            stream.Write(part);
        }
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Copies <paramref name="source"/> to a new file at <paramref name="path"/>, flushed to the device.</summary>
    public static void Copy(string source, string path)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var output = new FileStream(path, OwnerOnly());
        input.CopyTo(output);
        output.Flush(flushToDisk: true);
    }

    // Saves hold the player's progress and account token: where files have modes, a new one is readable and
    // writable by its user only (the mode is set when the file is created; the rename keeps it).
    private static FileStreamOptions OwnerOnly()
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        return options;
    }

    /// <summary>Makes the folder's entries (the renames done in it) durable where the platform allows; never throws.</summary>
    public static void SyncFolder(string folder)
    {
        Interlocked.Increment(ref _folderSyncs);
        int directoryFlag = OperatingSystem.IsLinux() ? LinuxDirectoryFlag : OperatingSystem.IsMacOS() ? MacDirectoryFlag : -1;
        if (directoryFlag < 0)
        {
            return;
        }
        try
        {
            int descriptor = Open(folder, ReadOnly | directoryFlag);
            if (descriptor < 0)
            {
                return;
            }
            _ = Fsync(descriptor);
            _ = Close(descriptor);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>
    /// Finds the platform's C library and builds the three calls' stubs, without writing anything: the root
    /// folder is opened for reading and closed, and a sync of no descriptor fails harmlessly. Never throws.
    /// </summary>
    public static void Prepare()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        try
        {
            int descriptor = Open("/", ReadOnly | (OperatingSystem.IsLinux() ? LinuxDirectoryFlag : MacDirectoryFlag));
            if (descriptor >= 0)
            {
                _ = Close(descriptor);
            }
            _ = Fsync(-1);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int Fsync(int descriptor);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int descriptor);
}
