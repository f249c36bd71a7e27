using System.Numerics;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>Spins its object continuously about any of its own three axes.</summary>
public sealed class TAVRORotate : Behaviour
{
    [Heading("Rotation")]
    public bool rotateX;
    public bool rotateY = true;
    public bool rotateZ;
    public float speed = 90f;

    protected override void OnUpdate()
    {
        float a = speed * World.Time.DeltaTime;
        var angles = new Vector3(rotateX ? a : 0f, rotateY ? a : 0f, rotateZ ? a : 0f);
        // All three off: nothing to compose, and no float noise creeps into the rotation.
        if (angles == Vector3.Zero) return;
        Transform.Rotate(angles);
    }
}
