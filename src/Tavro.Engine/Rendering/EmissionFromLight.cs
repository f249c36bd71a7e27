using Tavro.Engine.Math;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Rendering;

/// <summary>
/// Makes a bulb or a fixture glow while its light is on: each frame, after everything else, the renderer's material
/// on this object gets <see cref="OnEmission"/> while the light is enabled on an active object, and black otherwise.
/// </summary>
public sealed class EmissionFromLight : Behaviour
{
    private static readonly Color Off = new(0, 0, 0, 1);

    /// <summary>The light whose state the glow follows; none takes the light on this object or its nearest ancestor, as a fixture under its light has.</summary>
    public Light? Light { get; set; }

    /// <summary>The glow while the light is on; none takes the material's own emission as it was at the start.</summary>
    public Color? OnEmission { get; set; }

    protected internal override void OnStart()
    {
        Light ??= SceneObject.GetComponentInParent<Light>();
        if (OnEmission is null && GetComponent<MeshRenderer>()?.SharedMaterial is { } m) OnEmission = m.Emission;
    }

    protected internal override void OnLateUpdate()
    {
        if (GetComponent<MeshRenderer>()?.SharedMaterial is not { } material) return;
        bool on = Light is { IsDestroyed: false, Enabled: true } l && l.SceneObject.ActiveInHierarchy;
        material.Emission = on ? OnEmission ?? Off : Off;
    }
}
