using System.Numerics;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Physics;

/// <summary>The world's physics: bodies, colliders, queries and trigger reports.</summary>
public sealed partial class PhysicsWorld
{
    private readonly World world;

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>World gravity in m/s².</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Advances bodies and reports trigger enters and exits.</summary>
    internal void Step(float dt) { }
}
