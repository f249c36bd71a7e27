/*
 * Checks animation clips that live inside a model file, from reading their lengths to posing a
 * renderer with them. The first test reads the demo model as glTF and then as a GLB built from the
 * same bytes. The others use Post to set up a world with an Animator whose child renders that
 * model, then step the world and compare the state, the pose and the log. No graphics device is
 * set up: the pose is just a clip name and a time.
 */
using Tavro.Engine.Animation;
using Tavro.Engine.Platform;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Animation;

public sealed class ModelClipTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-model-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Signal => FileSearch.FindAbove("scenes/demo/avatars/models/signal.gltf")!;

    [Fact]
    public void A_model_file_s_clips_are_read_with_their_lengths_from_gltf_and_glb()
    {
        Assert.Equal(new Dictionary<string, float> { ["Rest"] = 1f, ["Wave"] = 2f }, ModelClips.Read(Signal).Lengths);

        // The same document as a binary file: a 12-byte header and the JSON chunk.
        var json = File.ReadAllBytes(Signal);
        // Rounds up to a multiple of 4, as GLB chunks require: 10 bytes give 13 / 4 = 3, so 12.
        int padded = (json.Length + 3) / 4 * 4;
        // The 20 bytes are the 12-byte file header (magic number, version, total length) and the
        // 8-byte chunk header (length, type).
        var glb = new byte[20 + padded];
        BitConverter.GetBytes(0x46546C67u).CopyTo(glb, 0);
        BitConverter.GetBytes(2u).CopyTo(glb, 4);
        BitConverter.GetBytes((uint)glb.Length).CopyTo(glb, 8);
        BitConverter.GetBytes((uint)padded).CopyTo(glb, 12);
        BitConverter.GetBytes(0x4E4F534Au).CopyTo(glb, 16);
        json.CopyTo(glb, 20);
        // The padding must be spaces, because it counts as part of the JSON text and zero bytes
        // are not valid there.
        for (int i = 20 + json.Length; i < glb.Length; i++) glb[i] = (byte)' ';
        var path = Path.Combine(dir, "signal.glb");
        File.WriteAllBytes(path, glb);
        Assert.Equal(2f, ModelClips.Read(path).Lengths["Wave"]);

        File.WriteAllText(Path.Combine(dir, "broken.gltf"), "{ not json");
        // A file that cannot be parsed gives no clips instead of an exception.
        Assert.Empty(ModelClips.Read(Path.Combine(dir, "broken.gltf")).Lengths);
    }

    /// <summary>
    /// The renderer sits on a child of the animator's object, so the animator has to find it below
    /// itself. The controller goes through a file because Load takes a path.
    /// </summary>
    private (World, Animator, MeshRenderer) Post(string controller)
    {
        var world = new World();
        var post = world.CreateObject("Post");
        var model = world.CreateObject("Model", post.Transform).AddComponent<MeshRenderer>();
        model.Mesh = Mesh.FromFile(Signal);
        var animator = post.AddComponent<Animator>();
        var path = Path.Combine(dir, "post.json");
        File.WriteAllText(path, controller);
        animator.Controller = AnimatorController.Load(path);
        return (world, animator, model);
    }

    private const string WaveOnce = """
        { "parameters": [ { "name": "Wave", "type": "trigger" } ],
          "states": [ { "name": "Rest", "modelClip": "Rest" }, { "name": "Wave", "modelClip": "Wave", "loop": false } ],
          "transitions": [ { "from": "any", "to": "Wave", "conditions": [ { "parameter": "Wave" } ] }, { "from": "Wave", "to": "Rest", "exitTime": 1 } ] }
        """;

    [Fact]
    public void Model_clip_states_run_headless_for_the_clip_s_length_and_pose_the_model_renderer()
    {
        var (world, animator, model) = Post(WaveOnce);
        world.Step(0.5f);
        Assert.Equal(new ModelPose("Rest", 0.5f), model.Pose);
        animator.SetTrigger("Wave");
        world.Step(0.5f);
        // The step that enters Wave poses its start; its 0.5 s does not count towards the new
        // state.
        Assert.Equal(("Wave", new ModelPose("Wave", 0f)), (animator.State, model.Pose));
        world.Step(1.5f);
        Assert.Equal(new ModelPose("Wave", 1.5f), model.Pose);
        world.Step(1f);   // past the 2 s clip: it holds its end, then its exit time takes it back to rest
        Assert.Equal("Rest", animator.State);
        Assert.Equal(0, world.Log.Warnings);
    }

    [Fact]
    public void A_clip_the_model_does_not_carry_is_reported_once()
    {
        var (world, animator, _) = Post("""{ "states": [ { "name": "Dance", "modelClip": "Dance" } ] }""");
        for (int i = 0; i < 5; i++) world.Step(0.1f);
        // All log entries are compared, so five steps must leave this one message and nothing
        // else.
        Assert.Equal(["Animator on '/Post': the model signal.gltf has no clip \"Dance\""], world.Log.Entries.Select(e => e.Message));
        Assert.Equal("Dance", animator.State);
    }
}
