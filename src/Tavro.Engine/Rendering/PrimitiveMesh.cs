namespace Tavro.Engine.Rendering;

/// <summary>The built-in meshes, each one unit across centred on its object (the quad and plane face -z and +y).</summary>
public enum PrimitiveMesh
{
    None,
    Quad,
    Cube,
    Plane,
    Sphere,
    Capsule,
    Cylinder,
}
