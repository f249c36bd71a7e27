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

    /// <summary>A model file, drawn by the Viewer; refused here when it is not a regular file (a FIFO would hang the window's loading).</summary>
    public static Mesh FromFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (Platform.RegularFile.WhatElse(full) is { } what)
            throw new Platform.FileRefusedException($"{full}: a model file must be a regular file, not {what}.");
        return new(PrimitiveMesh.None, full);
    }

    public override string ToString() => ModelPath ?? Primitive.ToString();
}
