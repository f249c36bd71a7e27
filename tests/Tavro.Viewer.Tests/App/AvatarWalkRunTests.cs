/*
 * Runs the whole program without a window on the avatar test scene, driven by a recorded walk, and
 * judges the result from the JSON dump alone. The dump must show that the visitor's model was
 * swapped and that the new model's animator received the expected changes in order. The dump and
 * the program's data go to a temporary folder that is deleted after the test.
 */
using System.Text.Json;
using Tavro.Engine.Platform;

namespace Tavro.Viewer.Tests.App;

public sealed class AvatarWalkRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-avatar-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Demo(string relative) => FileSearch.FindAbove("scenes/demo/" + relative) ?? throw new FileNotFoundException(relative);

    [Fact]
    public void The_avatar_walk_dumps_the_new_figure_s_parameters_after_walking_running_and_one_jump()
    {
        var dump = Path.Combine(dir, "d.json");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run([Demo("avatar-test.json"), "--headless", "--input", Demo("walks/avatar.txt"), "--dump", dump, "--quiet",
            "--data", Path.Combine(dir, "data")], output, error);
        Assert.True(code == 0, error.ToString());
        Assert.Contains("warnings 0, errors 0", output.ToString());

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToList();
        // Single makes a missing or duplicate path or component type fail here, instead of letting
        // the checks read the wrong object.
        JsonElement Fields(string path, string type) => objects.Single(o => o.GetProperty("path").GetString() == path)
            .GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == type).GetProperty("fields");

        var avatar = Fields("/Desktop Rig/Body", "TAVROPlayerAvatar");
        Assert.Equal("/Desktop Rig/Body/Robot", avatar.GetProperty("playerModel").GetString());
        // The new model must replace the old one, not stand beside it.
        Assert.DoesNotContain(objects, o => o.GetProperty("path").GetString() == "/Desktop Rig/Body/Visitor");
        Assert.Equal("/Avatar Station/Plinth/Display/Explorer", Fields("/Avatar Station/Pad", "TAVROAvatarChanger").GetProperty("DisplayedAvatar").GetString());

        var animator = Fields("/Desktop Rig/Body/Robot", "Animator");
        // Only the text after the first ": " is kept, so whatever precedes it in a history entry
        // does not matter to the comparison.
        var changes = animator.GetProperty("History").EnumerateArray().Select(e => e.GetString()!.Split(": ")[1]).ToList();
        // The whole sequence is compared, so an extra, repeated or reordered change fails too.
        Assert.Equal(["Speed = 1", "Speed = 2", "Running = true", "Speed = 0", "Running = false", "Jump set", "Grounded = false", "Grounded = true"], changes);
        Assert.Equal(1, animator.GetProperty("TriggerCounts").GetProperty("Jump").GetInt32());
        Assert.Equal(0, animator.GetProperty("Parameters").GetProperty("Speed").GetDouble());
        Assert.Equal("Locomotion", animator.GetProperty("State").GetString());
    }
}
