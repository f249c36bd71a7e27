namespace Tavro.Engine.Rendering;

/// <summary>What a renderer draws: a built-in primitive or a model file.</summary>
public sealed record Mesh
{
    private Mesh(PrimitiveMesh primitive, string? modelPath)
    {
        Primitive = primitive;
        ModelPath = modelPath;
    }

    public PrimitiveMesh Primitive { get; }

    /// <summary>Full path of a model file (.obj, .gltf, .glb, .iqm); none for primitives.</summary>
    public string? ModelPath { get; }

    public static Mesh Of(PrimitiveMesh primitive) => new(primitive, null);

    public static Mesh FromFile(string path) => new(PrimitiveMesh.None, Path.GetFullPath(path));

    public override string ToString() => ModelPath ?? Primitive.ToString();
}
