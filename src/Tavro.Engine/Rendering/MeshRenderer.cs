using Tavro.Engine.Scene;

namespace Tavro.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform with a shared material.</summary>
public sealed class MeshRenderer : Component
{
    public bool Enabled { get; set; } = true;

    public Mesh Mesh { get; set; } = Mesh.Of(PrimitiveMesh.Cube);

    /// <summary>The material as shared with other renderers; changing it changes them all.</summary>
    public Material? SharedMaterial { get; set; }

    public bool CastShadows { get; set; } = true;

    /// <summary>The pose of a model file's own skeletal clip, when an animator plays one; none draws the model as stored.</summary>
    [RuntimeState]
    public ModelPose? Pose { get; set; }
}
