using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>
/// A trigger volume that moves the visitor (a collider whose object has the tag <see cref="playerTag"/>) to the world
/// position of <see cref="destination"/>, keeping their facing, then runs <see cref="onEnter"/>.
/// </summary>
public sealed class TAVROTeleporter : Behaviour
{
    [Heading("Destination")]
    public Transform? destination;

    [Heading("Detection")]
    public string playerTag = TAVROPlayer.PlayerTag;

    [Heading("Events")]
    public EventList onEnter;

    public TAVROTeleporter() => onEnter = new EventList(this);

    protected override void OnCreate()
    {
        if (destination is null)
            World.Log.Warning($"TAVROTeleporter on '{SceneObject.Path}' has no \"destination\": it sends nobody anywhere.", this);
        if (!TAVROTrigger.HasTriggerCollider(SceneObject))
            World.Log.Warning($"TAVROTeleporter on '{SceneObject.Path}' has no trigger collider on its object (a collider with \"IsTrigger\": true): nobody can step on it.", this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.SceneObject;
        if (!target.CompareTag(playerTag) || destination is null || destination.IsDestroyed) return;
        var mover = target.GetComponent<CharacterMover>();
        // A body set down here by a teleport (the pad at the far end of a pair, say) is not sent straight back:
        // it has to step off and on again.
        if (mover is { ArrivedByTeleport: true }) return;
        var to = destination.Position;
        if (mover is not null) mover.Teleport(to);
        else target.Transform.Position = to;
        onEnter.Invoke();
    }
}
