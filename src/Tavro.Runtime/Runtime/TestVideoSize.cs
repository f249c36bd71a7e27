using System.Numerics;
using Tavro.Engine.Media;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>A test aid: once the video player on its object has prepared, scales the object to the video's proportions at 2 m wide.</summary>
public sealed class TestVideoSize : Behaviour
{
    [RuntimeState] internal VideoPlayer? vp;

    protected override void OnStart()
    {
        vp = GetComponent<VideoPlayer>();
        if (vp is null) return;
        vp.Prepare();
        vp.PrepareCompleted.RemoveListener(OnPrepared);
        vp.PrepareCompleted.AddListener(OnPrepared);
    }

    internal void OnPrepared(VideoPlayer player)
    {
        // A player that reports no size leaves the object as it is rather than dividing by zero.
        if (player.Width == 0 || player.Height == 0) return;
        Transform.LocalScale = new Vector3(2f, 2f / ((float)player.Width / (float)player.Height), 1f);
    }
}
