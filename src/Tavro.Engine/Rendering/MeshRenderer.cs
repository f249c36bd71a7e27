using Tavro.Engine.Scene;

namespace Tavro.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform with a shared material.</summary>
public sealed class MeshRenderer : Component
{
    private bool enabled = true;
    private Mesh mesh = Mesh.Of(PrimitiveMesh.Cube);
    private bool castShadows = true;

    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; Changed?.Invoke(this); }
    }

    public Mesh Mesh
    {
        get => mesh;
        set { mesh = value; Changed?.Invoke(this); }
    }

    /// <summary>The material as shared with other renderers; changing it changes them all.</summary>
    public Material? SharedMaterial { get; set; }

    public bool CastShadows
    {
        get => castShadows;
        set { if (castShadows == value) return; castShadows = value; Changed?.Invoke(this); }
    }

    /// <summary>The pose of a model file's own skeletal clip, when an animator plays one; none draws the model as stored.</summary>
    [RuntimeState]
    public ModelPose? Pose { get; set; }

    /// <summary>Raised when what the renderer draws, whether it draws, or whether it casts a shadow may have changed (not its pose: see the transform).</summary>
    internal event Action<MeshRenderer>? Changed;

    internal override void OnActiveChanged(bool activeInHierarchy) => Changed?.Invoke(this);
}
