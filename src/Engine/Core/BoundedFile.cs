using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Core;

/// <summary>
/// The one way the game reads a file of the player's machine: regular files only, each read whole up to a
/// cap of its kind. The kind of the path is looked up first, links followed, without opening it: a named
/// pipe would block the read until someone writes to it, a device such as /dev/zero never ends, and a
/// folder is no file at all, so each is refused with a sentence. At most cap + 1 bytes are ever read,
/// whatever length the file claims (a device reports 0).
/// </summary>
public static class BoundedFile
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 1;
    private const int StatxModeOffset = 28;
    private const int MacModeOffset = 4;

    private static bool nativeUnavailable = !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS());

    /// <summary>The whole file, at most <paramref name="maxBytes"/> long; <paramref name="what"/> names its kind in the refusal ("a level").</summary>
    /// <exception cref="FileRefusedException">Not a regular file, or longer than the cap.</exception>
    /// <exception cref="IOException">Missing or unreadable, as any open would fail.</exception>
    public static byte[] Read(string path, int maxBytes, string what)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (Refusal(path) is { } refusal)
        {
            throw new FileRefusedException(refusal);
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);

        // The length only sizes the first buffer; the read itself stops one byte past the cap.
        var claimed = stream.CanSeek ? stream.Length : 0;
        var buffer = new byte[(int)Math.Clamp(claimed + 1, 1, Math.Min(maxBytes + 1L, 64 * 1024))];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                {
                    break;
                }

                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxBytes + 1L));
            }

            var read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        if (total > maxBytes)
        {
            var holds = claimed > maxBytes ? "it holds " + Num(claimed) + " bytes" : "it holds more";
            throw new FileRefusedException(holds + ", more than " + what + " may (" + Num(maxBytes) + " bytes)");
        }

        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>The file as UTF-8 text (a leading byte order mark dropped), read as <see cref="Read"/> does.</summary>
    public static string ReadText(string path, int maxBytes, string what)
    {
        var bytes = Read(path, maxBytes, what);
        var start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>Why the path is no regular file to read ("it is a named pipe, not a regular file"), or null when it is one or is missing.</summary>
    public static string? Refusal(string path) => KindOf(path) switch
    {
        FileKind.RegularFile or FileKind.Missing => null,
        FileKind.Directory => "it is a folder, not a file",
        FileKind.Pipe => "it is a named pipe, not a regular file",
        FileKind.CharacterDevice or FileKind.BlockDevice => "it is a device, not a regular file",
        FileKind.Socket => "it is a socket, not a regular file",
        FileKind.BrokenLink => "it is a link to nothing",
        _ => "it is not a regular file",
    };

    /// <summary>What the path names, links followed, found without opening it.</summary>
    public static FileKind KindOf(string path)
    {
        if (NativeKind(path) is { } kind)
        {
            return kind;
        }

        // Without the C library (Windows): folders and links are all .NET can tell apart, and Windows keeps
        // no pipes or devices among its files.
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !(target.Exists || Directory.Exists(target.FullName)))
            {
                return FileKind.BrokenLink;
            }

            return Directory.Exists(target.FullName) ? FileKind.Directory : FileKind.RegularFile;
        }

        return Directory.Exists(path) ? FileKind.Directory : info.Exists ? FileKind.RegularFile : FileKind.Missing;
    }

    private static FileKind? NativeKind(string path)
    {
        if (nativeUnavailable)
        {
            return null;
        }

        try
        {
            var status = new byte[256];
            int result, offset;
            if (OperatingSystem.IsLinux())
            {
                result = Statx(AtCurrentFolder, path, 0, StatxType, status);
                offset = StatxModeOffset;
            }
            else
            {
                result = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? MacStat(path, status) : MacStat64(path, status);
                offset = MacModeOffset;
            }

            if (result != 0)
            {
                // A missing target is missing, or a link to nothing; any other failure is left to the open.
                return Marshal.GetLastPInvokeError() == 2
                    ? (new FileInfo(path).LinkTarget != null ? FileKind.BrokenLink : FileKind.Missing)
                    : null;
            }

            return (BitConverter.ToUInt16(status, offset) & 0xF000) switch
            {
                0x8000 => FileKind.RegularFile,
                0x4000 => FileKind.Directory,
                0x1000 => FileKind.Pipe,
                0x2000 => FileKind.CharacterDevice,
                0x6000 => FileKind.BlockDevice,
                0xC000 => FileKind.Socket,
                _ => FileKind.Other,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeUnavailable = true;
            return null;
        }
    }

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

#pragma warning disable SYSLIB1054 // a plain import keeps this free of generated marshalling
    // statx's buffer has one layout on every Linux architecture (the mode is a 16-bit field at byte 28),
    // unlike stat's; macOS's 64-bit stat has the mode at byte 4.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] status);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int MacStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    private static extern int MacStat64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
#pragma warning restore SYSLIB1054
}
