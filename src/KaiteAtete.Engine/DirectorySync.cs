using System.Runtime.InteropServices;

namespace KaiteAtete.Platform;

/// <summary>
/// Flushes a folder's entries to disk. A rename is only durable once its folder is flushed: without it a power cut
/// right after the rename can bring back the old file.
/// </summary>
internal static partial class DirectorySync
{
    private const int O_RDONLY = 0;

    /// <summary>True when the folder was flushed (always false on Windows, where NTFS journals the rename itself).</summary>
    public static bool TryFlush(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        var fd = Open(folder, O_RDONLY);
        if (fd < 0) return false;
        try
        {
            return Fsync(fd) == 0;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
