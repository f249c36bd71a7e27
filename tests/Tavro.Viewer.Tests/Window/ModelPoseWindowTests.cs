/*
 * Checks that a pose given to a mesh renderer changes how its model is drawn. Shot builds a fresh
 * world with one eye and the signal post, runs three frames and leaves a screenshot on disk for
 * the caller to delete. The test takes three such pictures, at rest, without a pose and with the
 * arm raised, and Differing counts the pixels that changed between two of them.
 */
using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Platform;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Viewer.Window;
using Tavro.Tests.Kit;

namespace Tavro.Viewer.Tests.Window;

[Collection("Window")]
public sealed class ModelPoseWindowTests(VirtualDisplay display)
{
    private const int Width = 640, Height = 360;

    /// <summary>Draws the signal post, lit flat, posed by <paramref name="pose"/>; answers the screenshot's path.</summary>
    private static string Shot(ModelPose? pose)
    {
        var world = TestWorlds.Create();
        var eye = world.CreateObject("Eye");
        eye.Transform.Position = new Vector3(0.45f, 1.1f, -3f);
        eye.AddComponent<Camera>().IsMain = true;
        var post = world.CreateObject("Post").AddComponent<MeshRenderer>();
        post.Mesh = Tavro.Engine.Rendering.Mesh.FromFile(FileSearch.FindAbove("scenes/demo/avatars/models/signal.gltf")!);
        // Unlit keeps lighting out of the picture, so a difference between two shots comes from
        // the pose.
        post.SharedMaterial = new Tavro.Engine.Rendering.Material { Unlit = true };
        post.Pose = pose;
        var shot = Path.Combine(Path.GetTempPath(), $"tavro-pose-{Guid.NewGuid():N}.png");
        int code = WindowApp.Run(world, world.Step, new WindowOptions { Width = Width, Height = Height, Frames = 3, ScreenshotPath = shot, VSync = false });
        Assert.Equal(WindowApp.Ok, code);
        return shot;
    }

    [Fact]
    public void A_renderer_s_pose_bends_its_model_by_the_model_s_own_clip()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var rest = Shot(new ModelPose("Rest", 0f));
        var still = Shot(null);
        var raised = Shot(new ModelPose("Wave", 0.4f));   // the arm at its highest, 50 degrees up
        try
        {
            // Of 640 x 360 = 230400 pixels, fewer than 50 may differ here, while the raised arm
            // must change more than 1000.
            Assert.True(Differing(rest, still) < 50, "the rest clip holds the arm where the file has it");
            int moved = Differing(rest, raised);
            Assert.True(moved > 1000, $"raising the arm changes the picture: {moved} pixels differ");
        }
        finally
        {
            File.Delete(rest);
            File.Delete(still);
            File.Delete(raised);
        }
    }

    private static unsafe int Differing(string a, string b)
    {
        var ia = Raylib.LoadImage(a);
        var ib = Raylib.LoadImage(b);
        try
        {
            int count = 0;
            // The first image's size bounds both reads, which holds because Shot gives every
            // picture the same size.
            for (int y = 0; y < ia.Height; y++)
            for (int x = 0; x < ia.Width; x++)
            {
                var ca = Raylib.GetImageColor(ia, x, y);
                var cb = Raylib.GetImageColor(ib, x, y);
                // Channel differences are summed, so 20 + 20 + 20 = 60 still counts as equal.
                if (System.Math.Abs(ca.R - cb.R) + System.Math.Abs(ca.G - cb.G) + System.Math.Abs(ca.B - cb.B) > 60) count++;
            }
            return count;
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }
}
