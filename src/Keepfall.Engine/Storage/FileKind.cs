using System.Runtime.InteropServices;

namespace Keepfall.Engine;

/// <summary>What a path names on disk, asked before a file is opened: a FIFO blocks its reader and a device never ends.</summary>
public enum FileKind { Missing, Regular, Directory, Other }

public static class FileKinds
{
    /// <summary>The kind of <paramref name="path"/> (following links) and its size in bytes (0 unless regular).</summary>
    public static (FileKind Kind, long Size) Of(string path)
    {
        if (OperatingSystem.IsLinux() && TryStatx(path, out var linux)) return linux;
        if (Directory.Exists(path)) return (FileKind.Directory, 0);
        if (!File.Exists(path)) return (FileKind.Missing, 0);
        return (FileKind.Regular, new FileInfo(path).Length);
    }

    /// <summary>
    /// Reads a regular file of at most <paramref name="maxBytes"/>; null with the reason otherwise. The size is
    /// checked before reading and again while reading, so a file that grows meanwhile is not read into memory.
    /// </summary>
    public static byte[]? ReadSmallFile(string path, long maxBytes, out string why)
    {
        var (kind, size) = Of(path);
        why = kind switch
        {
            FileKind.Missing => "it does not exist",
            FileKind.Directory => "it is a folder",
            FileKind.Other => "it is not a regular file (a device, pipe or socket)",
            _ => size > maxBytes ? $"it is larger than {maxBytes / (1024 * 1024)} MB" : "",
        };
        if (why.Length > 0) return null;

        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes)
            {
                why = $"it is larger than {maxBytes / (1024 * 1024)} MB";
                return null;
            }
        }
        return buffer.ToArray();
    }

    // statx has the same layout on every Linux architecture, unlike stat.
    const int AtFdCwd = -100, StatxType = 0x1, StatxSize = 0x200;
    const int ModeOffset = 28, SizeOffset = 40;

    static bool TryStatx(string path, out (FileKind, long) result)
    {
        result = (FileKind.Missing, 0);
        var buf = new byte[256];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType | StatxSize, buf) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // ENOENT, ENOTDIR: nothing there. Any other error: let the portable checks decide.
                if (errno is 2 or 20) return true;
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        int type = BitConverter.ToUInt16(buf, ModeOffset) & 0xF000;
        long size = BitConverter.ToInt64(buf, SizeOffset);
        result = type switch
        {
            0x8000 => (FileKind.Regular, size),
            0x4000 => (FileKind.Directory, 0),
            _ => (FileKind.Other, 0),
        };
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, byte[] buffer);
}
