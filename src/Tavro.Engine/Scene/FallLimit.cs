using System.Numerics;
using System.Runtime.CompilerServices;
using Tavro.Engine.Physics;

namespace Tavro.Engine.Scene;

/// <summary>
/// A scene-wide height below which the player is put back where it started: a visitor who finds a gap in the
/// geometry would otherwise fall for ever (and the physics would run out of numbers). Set by a scene's "fallLimit".
/// </summary>
public sealed class FallLimit(World world)
{
    public const string PlayerTag = "Player";

    // Where each player object stood when first seen: a rig switched on later has its own start.
    private readonly ConditionalWeakTable<SceneObject, StrongBox<Vector3>> starts = new();

    /// <summary>The height in metres, or none for no limit (the default).</summary>
    public float? Height { get; set; }

    /// <summary>Raised after the player was put back, with the player object, for the app's message to the visitor.</summary>
    public event Action<SceneObject>? PlayerReturned;

    /// <summary>Once a frame, after physics: records a new player's start, puts a player below the limit back on it.</summary>
    internal void Check()
    {
        if (!world.IsPlaying) return;
        var player = world.FindWithTag(PlayerTag);
        if (player is null) return;
        var start = starts.GetValue(player, p => new StrongBox<Vector3>(p.Transform.Position)).Value;
        if (Height is not { } limit || player.Transform.Position.Y >= limit || start.Y < limit) return;

        // The mover is off while placed, so the placement is a jump, not a sweep through the floor.
        var mover = player.GetComponent<CharacterMover>();
        bool wasEnabled = mover?.Enabled ?? false;
        if (mover is not null) mover.Enabled = false;
        player.Transform.Position = start;
        if (mover is not null) mover.Enabled = wasEnabled;
        world.Log.Info($"{player.Path} fell below the fall limit ({limit:0.##} m) and is back at its start.", player);
        PlayerReturned?.Invoke(player);
    }
}
