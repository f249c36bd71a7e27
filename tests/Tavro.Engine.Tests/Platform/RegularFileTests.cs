/*
 * Tests RegularFile against real files in a temporary folder, covering what it refuses, where its
 * size limit falls and how it decodes text. xUnit builds a new instance for each test, so each has
 * its own folder, which Dispose removes afterwards. Refusals are compared by their full message,
 * so changing the wording breaks these tests.
 */
using System.Diagnostics;
using System.Text;
using Tavro.Engine.Platform;

namespace Tavro.Engine.Tests.Platform;

/// <summary>Files named by authors are read only when they are regular files within their kind's size.</summary>
public sealed class RegularFileTests : IDisposable
{
    private static readonly FileKind Small = new("scene file", 1024);

    private readonly string dir = Directory.CreateTempSubdirectory("tavro-regular-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A FIFO with no writer: opening it the usual way waits for ever.</summary>
    internal static string MakeFifo(string folder)
    {
        // The name is fixed, so a second call on the same folder fails: mkfifo exits with an error
        // when the path exists.
        string path = Path.Combine(folder, "pipe.json");
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        // ExitCode may be read only once the process has ended.
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    [Fact]
    public void A_fifo_a_device_and_a_folder_are_refused_without_waiting()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        string fifo = MakeFifo(dir);

        // ToArray runs the reads now and keeps the messages in path order for the checks below. If
        // the FIFO were opened in the usual way, this would hang instead of failing.
        var refused = new[] { fifo, "/dev/zero", dir }.Select(p => Assert.Throws<FileRefusedException>(() => RegularFile.ReadAllText(p, Small)).Message).ToArray();

        Assert.Equal($"{fifo}: a scene file must be a regular file, not a FIFO.", refused[0]);
        Assert.Equal("/dev/zero: a scene file must be a regular file, not a device.", refused[1]);
        Assert.Equal($"{dir}: a scene file must be a regular file, not a folder.", refused[2]);
    }

    [Fact]
    public void A_file_over_its_kind_limit_is_refused_and_one_at_the_limit_is_read()
    {
        string at = Path.Combine(dir, "at.json"), over = Path.Combine(dir, "over.json");
        // WriteAllText adds no byte order mark and 'a' takes one byte, so the files are exactly
        // 1024 and 1025 bytes long.
        File.WriteAllText(at, new string('a', 1024));
        File.WriteAllText(over, new string('a', 1025));

        Assert.Equal(1024, RegularFile.ReadAllText(at, Small).Length);
        var e = Assert.Throws<FileRefusedException>(() => RegularFile.ReadAllBytes(over, Small));
        Assert.Equal($"{over}: the scene file is larger than the limit of 1024 bytes for a scene file.", e.Message);
    }

    [Fact]
    public void Text_is_utf8_without_its_byte_order_mark_and_a_missing_file_says_so()
    {
        string path = Path.Combine(dir, "bom.txt");
        // Three mark bytes and six text bytes, as é takes two, must come back as five characters.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo")]);

        Assert.Equal("héllo", RegularFile.ReadAllText(path, Small));
        // Throws demands the exact type, so a missing file must not surface as a
        // FileRefusedException.
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllText(Path.Combine(dir, "missing.txt"), Small));
    }
}
