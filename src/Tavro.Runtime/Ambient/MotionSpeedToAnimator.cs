using System.Numerics;
using Tavro.Engine.Animation;
using Tavro.Engine.Scene;

namespace Tavro.Runtime.Ambient;

/// <summary>
/// Feeds how fast its object moves over the ground into a float parameter of an animator, so a figure that something
/// else moves (a wanderer, a path follower) walks while it goes and stands while it pauses. The parameter is the
/// ground speed divided by <see cref="unitSpeed"/>: 1 at that speed.
/// </summary>
public sealed class MotionSpeedToAnimator : Behaviour
{
    /// <summary>The animator to drive; the first one on this object or below it when not set.</summary>
    public Animator? animator;
    public string parameter = "Speed";
    /// <summary>Metres per second that count as 1 (a walk, for the demo's figures).</summary>
    [Minimum(0.01f)] public float unitSpeed = 2f;

    private Vector3 lastPosition;

    protected override void OnStart()
    {
        animator ??= SceneObject.GetComponentInChildren<Animator>();
        lastPosition = Transform.Position;
    }

    // After the frame's updates have moved the object; the animator sees the value from the next frame on.
    protected override void OnLateUpdate()
    {
        var now = Transform.Position;
        float dt = World.Time.DeltaTime;
        var moved = new Vector2(now.X - lastPosition.X, now.Z - lastPosition.Z);
        lastPosition = now;
        if (animator is not { IsDestroyed: false } a || dt <= 0f || string.IsNullOrEmpty(parameter)) return;
        a.SetFloat(parameter, moved.Length() / dt / System.Math.Max(unitSpeed, 0.01f));
    }
}
