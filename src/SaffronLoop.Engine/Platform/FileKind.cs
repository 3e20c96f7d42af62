using System.Runtime.InteropServices;

namespace SaffronLoop.Engine;

/// <summary>What a path names, without following a symbolic link at its end.</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,
    /// <summary>A FIFO, socket or device: opening one can block or never end.</summary>
    Other,
}

/// <summary>
/// The file type of a path as lstat sees it. .NET tells links and folders apart but not FIFOs or devices from
/// regular files, and opening a FIFO to read it blocks until a writer comes; on Linux this asks the kernel
/// (statx, whose record has one layout on every architecture), elsewhere it falls back to .NET's attributes.
/// </summary>
internal static unsafe class FileKinds
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int StatxRecordSize = 256;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;
    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;
    private const int TypeDirectory = 0x4000;
    private const int TypeLink = 0xA000;
    private const int NoSuchFile = 2;
    private const int NotADirectory = 20;

    private static bool s_statxMissing;

    /// <summary>The kind of <paramref name="path"/>; <paramref name="size"/> is its length in bytes (0 unless regular).</summary>
    public static FileKind Of(string path, out long size)
    {
        ArgumentNullException.ThrowIfNull(path);
        size = 0;
        if (OperatingSystem.IsLinux() && !s_statxMissing)
        {
            try
            {
                byte* record = stackalloc byte[StatxRecordSize];
                if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxSize, record) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno is NoSuchFile or NotADirectory)
                        return FileKind.Missing;
                    throw new IOException($"cannot examine '{path}' (error {errno})");
                }
                int mode = *(ushort*)(record + ModeOffset) & TypeMask;
                switch (mode)
                {
                    case TypeRegular:
                        size = *(long*)(record + SizeOffset);
                        return FileKind.Regular;
                    case TypeDirectory:
                        return FileKind.Directory;
                    case TypeLink:
                        return FileKind.SymbolicLink;
                    default:
                        return FileKind.Other;
                }
            }
            catch (EntryPointNotFoundException)
            {
                // a C library older than statx (glibc 2.28): .NET's view below
                s_statxMissing = true;
            }
        }
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path) && info.LinkTarget is null)
            return FileKind.Missing;
        if (info.LinkTarget is not null)
            return FileKind.SymbolicLink;
        if ((info.Attributes & FileAttributes.Directory) != 0)
            return FileKind.Directory;
        size = info.Length;
        return FileKind.Regular;
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* record);
}
