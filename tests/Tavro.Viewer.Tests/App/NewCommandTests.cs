/*
 * Covers the command that creates a new exhibition folder: the copy must load and work, an
 * occupied folder must stay untouched, and wrong arguments must give a usage error. The created
 * scene is loaded into a test world and used, so a starter that copies well but is broken still
 * fails.
 */
using Tavro.Engine.Platform;
using Tavro.Engine.Rendering;
using Tavro.Engine.UI;
using Tavro.Runtime;
using Tavro.Tests.Kit;

namespace Tavro.Viewer.Tests.App;

public sealed class NewCommandTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-new-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_new_exhibition_is_a_working_copy_of_the_starter()
    {
        // The space in the folder name checks that the path is handled as one argument.
        var target = Path.Combine(dir, "my show");
        var (code, output, error) = Run("new", target);
        Assert.True(code == 0, error);
        Assert.Contains(Path.Combine(target, "exhibition.json"), output);

        var world = TestWorlds.Load(Path.Combine(target, "exhibition.json"));
        // The messages themselves are compared with an empty list, so a failure shows which
        // warnings or errors came up.
        Assert.Empty(world.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
        Assert.Equal("/Desktop Rig/Body", world.FindWithTag("Player")?.Path);
        Assert.NotNull(world.FindFirst<EventSystem>());
        Assert.NotNull(world.FindFirst<TAVROImage>()!.image);

        // The sign's button switches the lamp.
        var lamp = world.FindByPath("/Room/Lamp")!.GetComponent<Light>()!;
        // The lamp is read straight after the click with no frame between, so the button's action
        // has to take effect at once.
        world.FindByPath("/Room/Sign/Button")!.GetComponent<Button>()!.Click();
        Assert.False(lamp.Enabled);
    }

    [Fact]
    public void An_existing_folder_with_files_is_left_alone()
    {
        var target = Path.Combine(dir, "taken");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "exhibition.json"), "mine");

        var (code, _, error) = Run("new", target);
        Assert.Equal(2, code);
        Assert.Contains("already exists and is not empty", error);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(target, "exhibition.json")));
        // A refused command must not leave part of the starter beside the existing file.
        Assert.Single(Directory.GetFileSystemEntries(target));
    }

    /// <summary>
    /// The cases are no folder, an empty name and too many names; the docs command is held to the
    /// same rule.
    /// </summary>
    [Theory]
    [InlineData("new")]
    [InlineData("new", "")]
    [InlineData("new", "a", "b")]
    [InlineData("docs", "a", "b")]
    public void Wrong_arguments_are_a_usage_error(params string[] args)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(2, code);
        // The usage text must be that of the command which was called, taken from the first
        // argument.
        Assert.Contains("usage: tavro " + args[0], error);
    }
}
