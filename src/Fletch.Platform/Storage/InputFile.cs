using System.Runtime.InteropServices;
using System.Text;

namespace Fletch.Platform;

/// <summary>
/// Reads the files the program is given (settings, scripts, content) so that no file can hang or
/// exhaust it: only plain files are opened (a pipe at the path would block the open until someone
/// writes to it, a device such as /dev/zero never ends), and no more than a limit is read. Links
/// are followed to what they name. Every refusal is an <see cref="InputFileException"/> with a
/// one-line reason.
/// </summary>
public static class InputFile
{
    /// <summary>What stands at <paramref name="path"/>, following links.</summary>
    public static FileKind KindOf(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return FileKind.Missing;
        if (OperatingSystem.IsLinux() && TryStatxKind(path, out var kind)) return kind;
        // Elsewhere .NET tells folders from the rest but not pipes and devices from plain files.
        if (Directory.Exists(path)) return FileKind.Folder;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>The whole file, when it is a plain file of at most <paramref name="limit"/> bytes.</summary>
    /// <exception cref="InputFileException">It is missing, not a plain file, too large or unreadable.</exception>
    public static byte[] ReadAllBytes(string path, long limit)
    {
        switch (KindOf(path))
        {
            case FileKind.Missing: throw new InputFileException("no such file");
            case FileKind.Folder: throw new InputFileException("it is a folder, not a file");
            case FileKind.Special: throw new InputFileException("it is not a plain file (a pipe, a device or a socket)");
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            long length = stream.Length;
            if (length > limit) throw TooLarge(limit);
            // The length is a hint: the file may grow while it is read, so read past it to see.
            var buffer = new byte[(int)Math.Min(limit + 1, Math.Max(length + 1, 4096))];
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (filled > limit) throw TooLarge(limit);
                    Array.Resize(ref buffer, (int)Math.Min(limit + 1, (long)buffer.Length * 2));
                }
                int n = stream.Read(buffer, filled, buffer.Length - filled);
                if (n == 0) break;
                filled += n;
            }
            if (filled > limit) throw TooLarge(limit);
            Array.Resize(ref buffer, filled);
            return buffer;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new InputFileException("permission denied", e);
        }
        catch (FileNotFoundException e)
        {
            throw new InputFileException("no such file", e);
        }
        catch (DirectoryNotFoundException e)
        {
            throw new InputFileException("no such file", e);
        }
        catch (IOException e)
        {
            throw new InputFileException(OneLine(e.Message), e);
        }
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark is dropped).</summary>
    /// <exception cref="InputFileException">As <see cref="ReadAllBytes"/>.</exception>
    public static string ReadAllText(string path, long limit)
    {
        var bytes = ReadAllBytes(path, limit);
        return Encoding.UTF8.GetString(Utf8Body(bytes));
    }

    /// <summary>The bytes after a UTF-8 byte-order mark, if there is one.</summary>
    public static ReadOnlySpan<byte> Utf8Body(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes;

    /// <summary>A size for people: "1 MiB", "64 KiB".</summary>
    public static string Size(long bytes) =>
        bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB" : bytes % 1024 == 0 ? $"{bytes >> 10} KiB" : $"{bytes} bytes";

    private static InputFileException TooLarge(long limit) => new($"it is larger than {Size(limit)}, the most this file may hold");

    private static string OneLine(string s) => s.Replace('\n', ' ').Replace('\r', ' ');

    // ---- the file's type on Linux ----------------------------------------------------------
    // .NET has no managed way to tell a pipe or a device from a plain file before opening it, and
    // opening a pipe blocks. statx's buffer has one layout on every Linux architecture, unlike stat's.

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000, TypeFifo = 0x1000, TypeChar = 0x2000, TypeDir = 0x4000, TypeBlock = 0x6000, TypeRegular = 0x8000, TypeSocket = 0xC000;
    private const int NoEntry = 2, NotDirectory = 20, NoSystemCall = 38;

    private static bool _statxMissing;

    private static bool TryStatxKind(string path, out FileKind kind)
    {
        kind = FileKind.Missing;
        if (_statxMissing) return false;
        var buffer = new byte[256];
        int result;
        try
        {
            result = statx(AtFdCwd, Encoding.UTF8.GetBytes(path + "\0"), 0, StatxType, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _statxMissing = true;
            return false;
        }
        if (result != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error == NoSystemCall)
            {
                _statxMissing = true;
                return false;
            }
            // Missing, or a path through something that is not a folder; anything else (a folder
            // we may not look into) is for the open to report.
            if (error is NoEntry or NotDirectory) return true;
            return false;
        }
        int type = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
        kind = type switch
        {
            TypeRegular => FileKind.Regular,
            TypeDir => FileKind.Folder,
            TypeFifo or TypeChar or TypeBlock or TypeSocket => FileKind.Special,
            _ => FileKind.Special,
        };
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);
}
