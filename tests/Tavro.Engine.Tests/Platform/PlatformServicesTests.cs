/*
 * Checks where the platform services keep their data and how they write text files. The folder
 * tests set environment variables, which belong to the whole process, so the old values are saved
 * when the test object is built and put back in Dispose. The writing tests pass a folder to the
 * constructor instead and then look at the disk itself: exact bytes, and no file left beside the
 * target. xUnit builds a new object for each test case, so each one works in a temporary folder of
 * its own.
 */
using System.Text;
using Tavro.Engine.Platform;

namespace Tavro.Engine.Tests.Platform;

/// <summary>The only tests that change the data-folder settings of the process; they restore them.</summary>
public sealed class PlatformServicesTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The folder comes into being when a test or the code under test
    /// writes to it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tavro-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null means the variable was not set, and setting it back to null removes it again.
    /// </summary>
    private readonly string? savedDataDir = Environment.GetEnvironmentVariable("TAVRO_DATA_DIR");
    private readonly string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("TAVRO_DATA_DIR", savedDataDir);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        // Some tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("custom", "xdg", "custom")]
    [InlineData(null, "xdg", "xdg/tavro")]
    [InlineData("  ", "xdg", "xdg/tavro")]   // a blank setting counts as unset
    [InlineData(null, null, "~/.local/share/tavro")]
    public void PersistentFolder_ComesFromTheSettings(string? dataDir, string? xdg, string expected)
    {
        // Null unsets the variable and a blank value is passed on unchanged, since joining it to
        // the folder would make it a real path. Other values are placed under the temporary
        // folder.
        Environment.SetEnvironmentVariable("TAVRO_DATA_DIR", dataDir is null ? null : dataDir.Trim().Length == 0 ? dataDir : Path.Combine(folder, dataDir));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg is null ? null : Path.Combine(folder, xdg));
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        var path = PlatformServices.DefaultDataPath();

        // The row with a tilde has neither variable set and expects the path under the user's
        // home; this test only compares that path and creates nothing there.
        var want = expected.StartsWith('~') ? Path.Combine(home, ".local", "share", "tavro") : Path.Combine(folder, expected);
        Assert.Equal(want, path);
    }

    [Fact]
    public void PersistentFolder_FromTheSetting_IsMadeOnFirstUse()
    {
        var dir = Path.Combine(folder, "data", "nested");
        Environment.SetEnvironmentVariable("TAVRO_DATA_DIR", dir);
        var platform = new PlatformServices();
        // Building the services must not touch the disk; the folder appears when the property is
        // read.
        Assert.False(Directory.Exists(dir));

        Assert.Equal(dir, platform.PersistentDataPath);
        Assert.True(Directory.Exists(dir), "reading the folder makes it, so callers can write into it at once");
        // A plain write fails if its folder is missing, so this line is a check in itself.
        File.WriteAllText(Path.Combine(platform.PersistentDataPath, "direct.txt"), "x");
    }

    [Theory]
    [InlineData("plain text")]
    [InlineData("Café ✓ — ünïcödé\r\nsecond line")]
    [InlineData("")]
    public void WriteAllText_RoundTripsUtf8WithoutAByteOrderMark(string text)
    {
        var platform = new PlatformServices(folder);
        var path = Path.Combine(folder, "sub", "dir", "file.txt"); // missing folders are made

        platform.WriteAllText(path, text);

        Assert.Equal(text, platform.ReadAllText(path));
        // Compares raw bytes because reading the text back can hide a byte order mark. GetBytes
        // does not add one, so three extra bytes at the start would fail here.
        Assert.Equal(Encoding.UTF8.GetBytes(text), File.ReadAllBytes(path));
        // The target must be the only file in its folder, so a leftover temporary file would show.
        Assert.Equal(["file.txt"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void WriteAllText_ReplacesALongerFileWhole()
    {
        var platform = new PlatformServices(folder);
        var path = Path.Combine(folder, "session.csv");
        platform.WriteAllText(path, new string('x', 10_000));

        platform.WriteAllText(path, "short");

        // Writing 5 characters over 10,000 without cutting the file short would leave the old tail
        // behind.
        Assert.Equal("short", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void WriteAllText_TakesATargetNameAsLongAsTheFileSystemAllows()
    {
        // The temporary file's name must not be longer than the target's, or such a write always fails.
        var platform = new PlatformServices(folder);
        // 251 characters and the 4 of the extension make 255, the usual limit for one file name.
        var path = Path.Combine(folder, new string('s', 251) + ".csv");

        platform.WriteAllText(path, "row");

        Assert.Equal("row", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void WriteAllText_ThatFails_LeavesNoTemporaryFileAndTheTargetUntouched()
    {
        var platform = new PlatformServices(folder);
        var target = Path.Combine(folder, "taken");
        // A folder with a file in it stands at the target path, so the write cannot replace it and
        // has to fail.
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "inside.txt"), "kept");

        Assert.ThrowsAny<IOException>(() => platform.WriteAllText(target, "new"));

        // GetFiles does not list folders, so the target itself is not counted and only a leftover
        // temporary file could appear.
        Assert.Empty(Directory.GetFiles(folder));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(target, "inside.txt")));
    }

    [Fact]
    public void WriteAllText_RefusesMissingArguments()
    {
        var platform = new PlatformServices(folder);

        Assert.Throws<ArgumentNullException>(() => platform.WriteAllText(null!, "x"));
        Assert.Throws<ArgumentNullException>(() => platform.WriteAllText(Path.Combine(folder, "a"), null!));
    }
}
