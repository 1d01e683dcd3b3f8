using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tracklayer.Engine.Resources;

/// <summary>
/// The few Unix file calls .NET does not offer: opening without waiting (a named pipe would block an ordinary open
/// until someone writes to it), asking what kind of file a path or handle is, and locking a folder. Linux and macOS;
/// elsewhere <see cref="Supported"/> is false and callers keep to what .NET does.
/// </summary>
internal static class NativeFiles
{
    /// <summary>What kind of file the file system says something is.</summary>
    internal enum Kind
    {
        Missing,
        Regular,
        Directory,
        Fifo,
        CharacterDevice,
        BlockDevice,
        Socket,
        Other,
    }

    private const int LinuxNonBlock = 0x800;
    private const int LinuxCloseOnExec = 0x80000;
    private const int LinuxNoControllingTerminal = 0x100;
    private const int MacNonBlock = 0x4;
    private const int MacCloseOnExec = 0x1000000;
    private const int MacNoControllingTerminal = 0x20000;

    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxLinks = 0x4;
    private const uint StatxInode = 0x100;

    // struct statx has one layout on every Linux architecture; stx_mode is a 16-bit field at byte 28.
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const int StatxMaskOffset = 0;
    private const int StatxLinksOffset = 16;
    private const int StatxInodeOffset = 32;
    private const int StatxDeviceMajorOffset = 136;
    private const int StatxDeviceMinorOffset = 140;

    // macOS's 64-bit-inode struct stat (the only one on arm64): st_mode is a 16-bit field at byte 4.
    private const int MacStatSize = 144;
    private const int MacStatModeOffset = 4;
    private const int MacStatDeviceOffset = 0;
    private const int MacStatLinksOffset = 6;
    private const int MacStatInodeOffset = 8;

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int LockAttempts = 20;
    private const int LockRetryMs = 10;

    private const int NoSuchFile = 2;
    private const int PermissionDenied = 13;

    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>The errno of a lock held by someone else.</summary>
    public static int WouldBlock => OperatingSystem.IsLinux() ? 11 : 35;

    /// <summary>
    /// Opens <paramref name="path"/> for reading without waiting for a writer, and says what it is. The handle is for
    /// reading a regular file only; for anything else it comes back closed.
    /// </summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="UnauthorizedAccessException">Not allowed to read it.</exception>
    /// <exception cref="IOException">It cannot be opened for another reason.</exception>
    public static (SafeFileHandle? Handle, Kind Kind) OpenForReading(string path)
    {
        var flags = OperatingSystem.IsLinux()
            ? LinuxNonBlock | LinuxCloseOnExec | LinuxNoControllingTerminal
            : MacNonBlock | MacCloseOnExec | MacNoControllingTerminal;
        var fd = Open(path, flags);
        if (fd < 0)
        {
            throw ErrorFor(path, Marshal.GetLastPInvokeError());
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        Kind kind;
        try
        {
            kind = KindOfOpen(fd, path);
        }
        catch
        {
            handle.Dispose();
            throw;
        }

        if (kind != Kind.Regular)
        {
            handle.Dispose();
            return (null, kind);
        }

        return (handle, kind);
    }

    /// <summary>What <paramref name="path"/> is, following links, without opening it.</summary>
    public static Kind KindOf(string path)
    {
        int result;
        int errno;
        ushort mode;
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[StatxSize];
            result = Statx(AtFdCwd, path, 0, StatxType, buffer);
            errno = Marshal.GetLastPInvokeError();
            mode = BitConverter.ToUInt16(buffer, StatxModeOffset);
        }
        else
        {
            var buffer = new byte[MacStatSize];
            result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacStat64(path, buffer) : MacStat(path, buffer);
            errno = Marshal.GetLastPInvokeError();
            mode = BitConverter.ToUInt16(buffer, MacStatModeOffset);
        }

        if (result != 0)
        {
            return errno == NoSuchFile ? Kind.Missing : throw ErrorFor(path, errno);
        }

        return FromMode(mode);
    }

    /// <summary>
    /// Which file <paramref name="path"/> is, following links: its device and inode (null where the file system does
    /// not give one) and how many names it has; null when nothing is there.
    /// </summary>
    /// <exception cref="IOException">The file system cannot say.</exception>
    public static FileIdentity? IdentityOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[StatxSize];
            if (Statx(AtFdCwd, path, 0, StatxType | StatxLinks | StatxInode, buffer) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                return errno == NoSuchFile ? null : throw ErrorFor(path, errno);
            }

            var mask = BitConverter.ToUInt32(buffer, StatxMaskOffset);
            var device = ((ulong)BitConverter.ToUInt32(buffer, StatxDeviceMajorOffset) << 32) | BitConverter.ToUInt32(buffer, StatxDeviceMinorOffset);
            return new FileIdentity(
                device,
                (mask & StatxInode) != 0 ? BitConverter.ToUInt64(buffer, StatxInodeOffset) : null,
                (mask & StatxLinks) != 0 ? BitConverter.ToUInt32(buffer, StatxLinksOffset) : null);
        }
        else
        {
            var buffer = new byte[MacStatSize];
            if ((RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacStat64(path, buffer) : MacStat(path, buffer)) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                return errno == NoSuchFile ? null : throw ErrorFor(path, errno);
            }

            return new FileIdentity(
                BitConverter.ToUInt32(buffer, MacStatDeviceOffset),
                BitConverter.ToUInt64(buffer, MacStatInodeOffset),
                BitConverter.ToUInt16(buffer, MacStatLinksOffset));
        }
    }

    /// <summary>
    /// Takes an exclusive lock on the folder itself (its directory entry, which no clean-up of stray files removes),
    /// held until the handle is closed or the process ends, however it ends.
    /// </summary>
    /// <returns>The handle holding the lock; null when another process (or another handle) holds it.</returns>
    /// <exception cref="IOException">The folder cannot be opened or locked.</exception>
    public static SafeFileHandle? LockFolder(string folder)
    {
        var fd = Open(folder, OperatingSystem.IsLinux() ? LinuxCloseOnExec : MacCloseOnExec);
        if (fd < 0)
        {
            throw ErrorFor(folder, Marshal.GetLastPInvokeError());
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);

        // A lock this process has just let go of can still be held for a moment by a child being started (between
        // its fork and its exec it has a copy of every descriptor): a refusal is only believed once it lasts.
        for (var attempt = 0; ; attempt++)
        {
            if (Flock(fd, LockExclusive | LockNonBlocking) == 0)
            {
                return handle;
            }

            var errno = Marshal.GetLastPInvokeError();
            if (errno != WouldBlock || attempt >= LockAttempts)
            {
                handle.Dispose();
                return errno == WouldBlock ? null : throw ErrorFor(folder, errno);
            }

            Thread.Sleep(LockRetryMs);
        }
    }

    /// <summary>How a kind of file is called in a message.</summary>
    public static string Describe(Kind kind) => kind switch
    {
        Kind.Directory => "a folder",
        Kind.Fifo => "a named pipe (FIFO)",
        Kind.CharacterDevice => "a character device",
        Kind.BlockDevice => "a block device",
        Kind.Socket => "a socket",
        Kind.Missing => "missing",
        Kind.Regular => "a file",
        _ => "not a file",
    };

    private static Kind KindOfOpen(int fd, string path)
    {
        int result;
        ushort mode;
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[StatxSize];
            result = Statx(fd, "", AtEmptyPath, StatxType, buffer);
            mode = BitConverter.ToUInt16(buffer, StatxModeOffset);
        }
        else
        {
            var buffer = new byte[MacStatSize];
            result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacFstat64(fd, buffer) : MacFstat(fd, buffer);
            mode = BitConverter.ToUInt16(buffer, MacStatModeOffset);
        }

        return result == 0 ? FromMode(mode) : throw ErrorFor(path, Marshal.GetLastPInvokeError());
    }

    private static Kind FromMode(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => Kind.Regular,
        0x4000 => Kind.Directory,
        0x1000 => Kind.Fifo,
        0x2000 => Kind.CharacterDevice,
        0x6000 => Kind.BlockDevice,
        0xC000 => Kind.Socket,
        _ => Kind.Other,
    };

    private static Exception ErrorFor(string path, int errno)
    {
        var message = $"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'";
        return errno switch
        {
            NoSuchFile => new FileNotFoundException(message, path),
            PermissionDenied => new UnauthorizedAccessException(message),
            _ => new IOException(message, errno),
        };
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int MacStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    private static extern int MacStat64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static extern int MacFstat(int fd, byte[] buffer);

    [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static extern int MacFstat64(int fd, byte[] buffer);
}
