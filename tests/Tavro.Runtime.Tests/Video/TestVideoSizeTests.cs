using System.Numerics;
using Tavro.Engine.Media;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Video;

public sealed class TestVideoSizeTests
{
    [Theory]
    [InlineData(1920, 1080, 1.125f)]
    [InlineData(1080, 1920, 3.5555556f)]
    [InlineData(0, 0, 1f)]  // no size reported: the object keeps its scale
    public void OncePrepared_ScalesItsObjectToTheVideoAtTwoMetresWide(int width, int height, float expectedHeight)
    {
        var backend = new DeterministicVideoBackend { DefaultInfo = new VideoInfo(width, height, 30, 10) };
        var world = new World(TestWorlds.Options() with { Media = backend });
        var clipFile = VideoRig.ClipPath;
        var o = world.CreateDetached("Screen");
        o.AddComponent(new VideoPlayer { Clip = VideoClip.FromFile(clipFile) });
        o.AddComponent(new TestVideoSize());
        world.AddToWorld(o);

        world.Step(1f / 60f);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        world.Step(1f / 60f);

        var expected = width == 0 ? Vector3.One : new Vector3(2, expectedHeight, 1);
        Assert.True(Vector3.Distance(expected, o.Transform.LocalScale) < 1e-4f, $"{o.Transform.LocalScale}");
    }
}
