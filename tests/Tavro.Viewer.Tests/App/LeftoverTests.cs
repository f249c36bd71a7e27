/*
 * Checks that starting the app clears old temporary files from its data folder. A file is removed
 * only if it has both the temporary prefix and enough age, so each survivor here lacks at least
 * one of these.
 */
using Tavro.Engine.Platform;
using Tavro.Viewer.App;

namespace Tavro.Viewer.Tests.App;

public sealed class LeftoverTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-leftovers-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Temporary_files_of_writes_cut_short_before_this_run_are_removed_at_start_and_nothing_else()
    {
        // The age is set through the last write time, so the test does not have to wait for a file
        // to grow old.
        string Make(string name, TimeSpan age)
        {
            string path = Path.Combine(dir, name);
            File.WriteAllText(path, "x");
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow - age);
            return path;
        }
        string killed = Make(PlatformServices.TempPrefix + "0123456789abcdef.tmp", TimeSpan.FromDays(1));
        string current = Make(PlatformServices.TempPrefix + "fedcba9876543210.tmp", TimeSpan.Zero); // another run writing now
        string record = Make("S_1.csv", TimeSpan.FromDays(1));
        // It is old and ends in .tmp but lacks the prefix, so the ending alone must not be enough.
        string other = Make("notes.tmp", TimeSpan.FromDays(1));

        // Constructing the host is what triggers the removal; no scene is loaded and no frame is
        // stepped.
        using var host = new AppHost(new AppOptions { Headless = true, DataPath = dir, EchoLog = false }, TextWriter.Null);

        Assert.False(File.Exists(killed));
        Assert.True(File.Exists(current) && File.Exists(record) && File.Exists(other));
        Assert.Contains(host.World.Log.Entries, e => e.Message == "Removed 1 temporary file(s) left by a write that was cut short.");
    }
}
