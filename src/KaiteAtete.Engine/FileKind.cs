using System.Runtime.InteropServices;

namespace KaiteAtete.Platform;

/// <summary>
/// What kind of file a path names, asked of the system without opening it: opening a named pipe for reading
/// waits for a writer, and a device may never end.
/// </summary>
internal static class FileKind
{
    public const string Regular = "regular file";

    /// <summary>The kind of the file the path leads to (links followed), or null where the system cannot say.</summary>
    public static string? Of(string path)
    {
        try
        {
            int? mode = OperatingSystem.IsLinux() ? LinuxMode(path) : OperatingSystem.IsMacOS() ? MacMode(path) : null;
            return mode is { } m ? Name(m & 0xF000) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static string Name(int type) => type switch
    {
        0x8000 => Regular,
        0x4000 => "folder",
        0x1000 => "named pipe",
        0xC000 => "socket",
        0x2000 => "character device",
        0x6000 => "block device",
        _ => "file of kind 0x" + type.ToString("x", System.Globalization.CultureInfo.InvariantCulture),
    };

    // statx has one layout on every Linux architecture: the mode is the 16 bits at byte 28
    private static int? LinuxMode(string path)
    {
        const int AtFdCwd = -100, StatxType = 1;
        var buffer = new byte[256];
        return Statx(AtFdCwd, path, 0, StatxType, buffer) == 0 ? BitConverter.ToUInt16(buffer, 28) : null;
    }

    // both layouts of macOS's stat (32- and 64-bit inode numbers) start with a 32-bit device and the 16-bit mode
    private static int? MacMode(string path)
    {
        var buffer = new byte[512];
        return Stat(path, buffer) == 0 ? BitConverter.ToUInt16(buffer, 4) : null;
    }

#pragma warning disable SYSLIB1054 // the generated form needs unsafe code, which this project does not allow
    [DllImport("libc", EntryPoint = "statx")]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);
#pragma warning restore SYSLIB1054
}
