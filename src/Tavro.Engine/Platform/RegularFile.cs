using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tavro.Engine.Platform;

/// <summary>
/// Reads files named by authors and users: regular files only, up to the size their kind allows. A FIFO would block
/// the open for ever and a device such as /dev/zero never ends, so the file is opened without blocking and its type
/// checked on the open handle before a byte is read.
/// </summary>
public static class RegularFile
{
    /// <summary>The whole file as UTF-8 text (a byte-order mark is skipped).</summary>
    public static string ReadAllText(string path, FileKind kind)
    {
        var bytes = ReadAllBytes(path, kind);
        return new UTF8Encoding(false).GetString(bytes.AsSpan(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0));
    }

    /// <summary>The whole file; <see cref="FileRefusedException"/> when it is not a regular file or exceeds <paramref name="kind"/>'s limit.</summary>
    public static byte[] ReadAllBytes(string path, FileKind kind)
    {
        using var stream = OpenRead(path, kind);
        long length = stream.Length;
        if (length > kind.MaxBytes) throw TooLarge(path, kind);
        // The length is read again as the file is: one that grows meanwhile stops at the limit.
        using var buffer = new MemoryStream((int)System.Math.Min(length, kind.MaxBytes) + 1);
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk)) > 0)
        {
            if (buffer.Length + n > kind.MaxBytes) throw TooLarge(path, kind);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Opens a regular file for reading, after the same checks as <see cref="ReadAllBytes"/>.</summary>
    public static FileStream OpenRead(string path, FileKind kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(kind);
        if (Directory.Exists(path)) throw NotRegular(path, kind, "a folder");
        if (!OperatingSystem.IsLinux()) return OpenPortable(path, kind);

        int fd = Open(path, ORdOnly | ONonBlock | OCloExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // The usual messages for the usual failures ("Could not find file ...").
            using (File.OpenHandle(path, FileMode.Open, FileAccess.Read)) { }
            throw new IOException($"Cannot open {path} (error {errno.ToString(CultureInfo.InvariantCulture)}).");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var info = new StatX();
            if (StatXOf(fd, "", AtEmptyPath, StatXType | StatXSize, ref info) != 0)
                throw new IOException($"Cannot read the type of {path}.");
            if (Describe(info.Mode & SIfMt) is { } what) throw NotRegular(path, kind, what);
            if ((long)info.Size > kind.MaxBytes) throw TooLarge(path, kind);
            return new FileStream(handle, FileAccess.Read, bufferSize: 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// What <paramref name="path"/> is when it is there but not a regular file ("a folder", "a FIFO", "a device", ...),
    /// null when it is a regular file or nothing; links are followed.
    /// </summary>
    public static string? WhatElse(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path)) return "a folder";
        if (!OperatingSystem.IsLinux()) return null;
        var info = new StatX();
        if (StatXOf(AtFdCwd, path, 0, StatXType, ref info) != 0) return null;
        return Describe(info.Mode & SIfMt);
    }

    private static string? Describe(int type) => type switch
    {
        SIfReg => null,
        SIfIfo => "a FIFO",
        SIfChr or SIfBlk => "a device",
        SIfSock => "a socket",
        SIfDir => "a folder",
        _ => "not a plain file",
    };

    private static FileStream OpenPortable(string path, FileKind kind)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        if (stream.Length > kind.MaxBytes)
        {
            stream.Dispose();
            throw TooLarge(path, kind);
        }
        return stream;
    }

    private static FileRefusedException NotRegular(string path, FileKind kind, string what) =>
        new($"{path}: {A(kind)} must be a regular file, not {what}.");

    private static FileRefusedException TooLarge(string path, FileKind kind) =>
        new($"{path}: the {kind.Name} is larger than the limit of {Megabytes(kind.MaxBytes)} for {A(kind)}.");

    private static string A(FileKind kind) => ("aeiou".Contains(kind.Name[0]) ? "an " : "a ") + kind.Name;

    private static string Megabytes(long bytes) => bytes >= 1024 * 1024
        ? (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MiB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    // Linux's values, the same on x86-64 and arm64.
    private const int ORdOnly = 0, ONonBlock = 0x800, OCloExec = 0x80000;
    private const int AtEmptyPath = 0x1000, AtFdCwd = -100;
    private const uint StatXType = 0x1, StatXSize = 0x200;
    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000, SIfIfo = 0x1000, SIfChr = 0x2000, SIfBlk = 0x6000, SIfSock = 0xC000;

    // Strings go as UTF-8 on Unix.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatXOf(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref StatX buffer);

    /// <summary>The start of struct statx (its layout is the same on every architecture), padded to its full 256 bytes.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatX
    {
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }
}
