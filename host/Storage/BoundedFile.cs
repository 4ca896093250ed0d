using System.Runtime.InteropServices;

namespace Zorvak.Host;

/// <summary>How reading a file the player can put in the game's way ended.</summary>
public enum FileReadStatus
{
    /// <summary>The whole file is in <see cref="FileReadResult.Bytes"/>.</summary>
    Read,
    /// <summary>Nothing is there.</summary>
    Missing,
    /// <summary>A folder, a FIFO, a device, a socket or a link to nothing: never opened.</summary>
    NotARegularFile,
    /// <summary>Larger than the cap: not read past it.</summary>
    TooLarge,
    /// <summary>There, but the system would not let us read it.</summary>
    Unreadable,
}

public readonly record struct FileReadResult(FileReadStatus Status, byte[] Bytes, string Problem)
{
    public bool Ok => Status == FileReadStatus.Read;
}

/// <summary>
/// Reads a file that comes from outside the game (the progress file, a script, a settings file)
/// without letting it hang or flood the game: only a regular file is opened (links are followed
/// to what they point at), never more than the cap is read, and anything else is reported with
/// a reason instead of thrown.
/// </summary>
public static class BoundedFile
{
    public static FileReadResult Read(string path, long maxBytes)
    {
        var (kind, size, problem) = Probe(path);
        switch (kind)
        {
            case Kind.Missing: return new(FileReadStatus.Missing, [], "there is no such file");
            case Kind.Unreadable: return new(FileReadStatus.Unreadable, [], problem);
            case Kind.Other: return new(FileReadStatus.NotARegularFile, [], problem);
        }
        if (size > maxBytes) return new(FileReadStatus.TooLarge, [], $"it is {size} bytes, more than the {maxBytes} bytes allowed");
        // An empty file has nothing to read; not opening it also keeps a FIFO or device that a
        // system without a type check reports as size 0 from blocking the game.
        if (size == 0) return new(FileReadStatus.Read, [], "");

        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            // The size may have changed since it was looked at: read up to one byte past the cap and no further.
            var buffer = new byte[Math.Min(size, maxBytes) + 1];
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (buffer.Length > maxBytes) return new(FileReadStatus.TooLarge, [], $"it is more than the {maxBytes} bytes allowed");
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
                }
                int n = fs.Read(buffer, filled, buffer.Length - filled);
                if (n == 0) break;
                filled += n;
            }
            if (filled > maxBytes) return new(FileReadStatus.TooLarge, [], $"it is more than the {maxBytes} bytes allowed");
            Array.Resize(ref buffer, filled);
            return new(FileReadStatus.Read, buffer, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(e is FileNotFoundException or DirectoryNotFoundException ? FileReadStatus.Missing : FileReadStatus.Unreadable, [], LogText.Quote(e.Message, 160));
        }
    }

    /// <summary>
    /// Why what is at <paramref name="path"/> must not be opened as a file (a folder, a FIFO, a
    /// device, a link to nothing), or null when it is a regular file or nothing is there.
    /// </summary>
    public static string? NotARegularFile(string path)
    {
        var (kind, _, problem) = Probe(path);
        return kind == Kind.Other ? problem : null;
    }

    private enum Kind { Missing, Regular, Other, Unreadable }

    private static (Kind kind, long size, string problem) Probe(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return ProbeLinux(path); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { /* an old C library: the portable check below */ }
        }
        return ProbePortable(path);
    }

    // The portable check cannot tell a FIFO or a device from a file; both report size 0 and are
    // then never opened (see Read).
    private static (Kind, long, string) ProbePortable(string path)
    {
        try
        {
            if (Directory.Exists(path)) return (Kind.Other, 0, "it is a folder, not a file");
            var info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !target.Exists) return (Kind.Other, 0, "it is a link to nothing");
                if (target is DirectoryInfo) return (Kind.Other, 0, "it is a link to a folder");
                return (Kind.Regular, ((FileInfo)target).Length, "");
            }
            return info.Exists ? (Kind.Regular, info.Length, "") : (Kind.Missing, 0, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (Kind.Unreadable, 0, LogText.Quote(e.Message, 160));
        }
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int ModeOffset = 28, SizeOffset = 40, StatxBufferSize = 256;
    private const int ENOENT = 2, ENOTDIR = 20, ELOOP = 40;

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    /// <summary>The file's type and size as the kernel sees them, following links.</summary>
    private static (Kind, long, string) ProbeLinux(string path)
    {
        var buffer = new byte[StatxBufferSize];
        if (Statx(AtFdCwd, path, 0, StatxType | StatxSize, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR)
            {
                // A link whose target is gone is still something sitting at the path.
                bool danglingLink = false;
                try { danglingLink = new FileInfo(path).LinkTarget is not null; } catch (IOException) { } catch (UnauthorizedAccessException) { }
                return danglingLink ? (Kind.Other, 0, "it is a link to nothing") : (Kind.Missing, 0, "");
            }
            if (errno == ELOOP) return (Kind.Other, 0, "it is a loop of links");
            return (Kind.Unreadable, 0, new System.ComponentModel.Win32Exception(errno).Message);
        }
        int type = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        long size = (long)Math.Min(BitConverter.ToUInt64(buffer, SizeOffset), long.MaxValue);
        return type switch
        {
            0x8000 => (Kind.Regular, size, ""),
            0x4000 => (Kind.Other, 0, "it is a folder, not a file"),
            0x1000 => (Kind.Other, 0, "it is a FIFO, not a file"),
            0x2000 or 0x6000 => (Kind.Other, 0, "it is a device, not a file"),
            0xC000 => (Kind.Other, 0, "it is a socket, not a file"),
            _ => (Kind.Other, 0, "it is not a regular file"),
        };
    }
}
