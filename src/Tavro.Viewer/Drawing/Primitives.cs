using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Rendering;
using Mesh = Raylib_cs.Mesh;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// GPU meshes of the built-in primitives, one unit across and centred, in Raylib's space (see <see cref="SpaceConversion"/>).
/// The quad faces our -z (Raylib's +z) with the picture upright for a viewer in front of it.
/// </summary>
public sealed class Primitives : IDisposable
{
    private readonly Dictionary<PrimitiveMesh, (Mesh Mesh, Matrix4x4 Offset)> meshes = new();
    private readonly Dictionary<PrimitiveMesh, Mesh> coarse = new();

    /// <summary>
    /// On screen, a rounded shape's radius below which its coarse mesh is drawn (pixels): twelve sides leave a
    /// silhouette within 3.5 % of the radius, under a pixel at this size.
    /// </summary>
    public const float CoarseBelowPixels = 24f;

    public Primitives()
    {
        meshes[PrimitiveMesh.Cube] = (Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity);
        meshes[PrimitiveMesh.Plane] = (Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.Identity);
        // Built here with shared (indexed) vertices: Raylib's own sphere and cylinder repeat every vertex for each of
        // its triangles, six times the vertices to transform, which a software GL driver pays for on one thread.
        meshes[PrimitiveMesh.Sphere] = (Capsule(0.5f, 1f, 16, 24), Matrix4x4.Identity);
        meshes[PrimitiveMesh.Cylinder] = (Cylinder(0.5f, 1f, 24), Matrix4x4.Identity);
        meshes[PrimitiveMesh.Capsule] = (Capsule(0.5f, 2f, 16, 24), Matrix4x4.Identity);
        meshes[PrimitiveMesh.Quad] = (Quad(flipV: false), Matrix4x4.Identity);
        // Rounded shapes once more with a quarter of the triangles (the cylinder half), for where the full ones' detail cannot show.
        coarse[PrimitiveMesh.Sphere] = Capsule(0.5f, 1f, 8, 12);
        coarse[PrimitiveMesh.Cylinder] = Cylinder(0.5f, 1f, 12);
        coarse[PrimitiveMesh.Capsule] = Capsule(0.5f, 2f, 8, 12);
        FlippedQuad = Quad(flipV: true);
    }

    /// <summary>A quad whose texture rows run bottom up, for Raylib render textures.</summary>
    public Mesh FlippedQuad { get; }

    /// <summary>The mesh and an offset applied in our object space before the object's transform; false for <see cref="PrimitiveMesh.None"/>.</summary>
    /// <remarks>With <paramref name="coarser"/>, a sphere, cylinder or capsule comes with fewer triangles (the software
    /// driver's time on the main thread goes with them): for small ones on screen and for shadow maps.</remarks>
    public bool TryGet(PrimitiveMesh kind, out Mesh mesh, out Matrix4x4 offset, bool coarser = false)
    {
        if (meshes.TryGetValue(kind, out var m))
        {
            (mesh, offset) = m;
            if (coarser && coarse.TryGetValue(kind, out var c)) mesh = c;
            return true;
        }
        mesh = default;
        offset = Matrix4x4.Identity;
        return false;
    }

    private static Mesh Quad(bool flipV)
    {
        var mesh = new Mesh(4, 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var i = mesh.IndicesAs<ushort>();
        v[0] = new(-0.5f, -0.5f, 0); v[1] = new(0.5f, -0.5f, 0); v[2] = new(0.5f, 0.5f, 0); v[3] = new(-0.5f, 0.5f, 0);
        for (int k = 0; k < 4; k++) n[k] = Vector3.UnitZ;
        float bottom = flipV ? 0 : 1, top = flipV ? 1 : 0;
        uv[0] = new(0, bottom); uv[1] = new(1, bottom); uv[2] = new(1, top); uv[3] = new(0, top);
        ushort[] tris = [0, 1, 2, 0, 2, 3];
        tris.CopyTo(i);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A mesh with room for positions, normals, texture coordinates and 16-bit indices.</summary>
    private static Mesh Allocate(int vertexCount, int triangleCount)
    {
        var mesh = new Mesh(vertexCount, triangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        return mesh;
    }

    // A sphere split at its equator with the halves pulled apart to the capsule's height (a sphere when the height is the diameter).
    private static Mesh Capsule(float radius, float height, int rings, int slices)
    {
        int half = rings / 2;
        int ringCount = rings + 2; // the equator appears once per half
        int vertexCount = ringCount * (slices + 1);
        int triangleCount = (ringCount - 1) * slices * 2;
        var mesh = Allocate(vertexCount, triangleCount);
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        float shift = MathF.Max(0, height / 2 - radius);
        int k = 0;
        for (int r = 0; r < ringCount; r++)
        {
            bool top = r <= half;
            int ring = top ? r : r - 1;
            float theta = MathF.PI * ring / rings;
            for (int s = 0; s <= slices; s++)
            {
                float phi = 2 * MathF.PI * s / slices;
                var normal = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                v[k] = normal * radius + new Vector3(0, top ? shift : -shift, 0);
                n[k] = normal;
                uv[k] = new Vector2((float)s / slices, (float)r / (ringCount - 1));
                k++;
            }
        }
        int t = 0;
        for (int r = 0; r < ringCount - 1; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                ushort a = (ushort)(r * (slices + 1) + s), b = (ushort)(a + slices + 1);
                // Counter-clockwise seen from outside in Raylib's right-handed space.
                idx[t++] = a; idx[t++] = (ushort)(a + 1); idx[t++] = b;
                idx[t++] = (ushort)(a + 1); idx[t++] = (ushort)(b + 1); idx[t++] = b;
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    // A centred cylinder along y: its side, then a cap at each end with its own flat normal.
    private static Mesh Cylinder(float radius, float height, int slices)
    {
        int ring = slices + 1;
        int vertexCount = 4 * ring + 2;
        int triangleCount = 4 * slices;
        var mesh = Allocate(vertexCount, triangleCount);
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        float top = height / 2, bottom = -height / 2;
        for (int s = 0; s <= slices; s++)
        {
            float phi = 2 * MathF.PI * s / slices;
            var around = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
            float u = (float)s / slices;
            // Side: bottom ring, then top ring; caps: the top ring, then the bottom ring, each facing out along y.
            (v[s], n[s], uv[s]) = (around * radius + new Vector3(0, bottom, 0), around, new Vector2(u, 1));
            (v[ring + s], n[ring + s], uv[ring + s]) = (around * radius + new Vector3(0, top, 0), around, new Vector2(u, 0));
            (v[2 * ring + s], n[2 * ring + s], uv[2 * ring + s]) = (v[ring + s], Vector3.UnitY, new Vector2(0.5f + around.X * 0.5f, 0.5f + around.Z * 0.5f));
            (v[3 * ring + s], n[3 * ring + s], uv[3 * ring + s]) = (v[s], -Vector3.UnitY, new Vector2(0.5f + around.X * 0.5f, 0.5f - around.Z * 0.5f));
        }
        int topCentre = 4 * ring, bottomCentre = 4 * ring + 1;
        (v[topCentre], n[topCentre], uv[topCentre]) = (new Vector3(0, top, 0), Vector3.UnitY, new Vector2(0.5f, 0.5f));
        (v[bottomCentre], n[bottomCentre], uv[bottomCentre]) = (new Vector3(0, bottom, 0), -Vector3.UnitY, new Vector2(0.5f, 0.5f));
        int t = 0;
        for (int s = 0; s < slices; s++)
        {
            // Counter-clockwise seen from outside in Raylib's right-handed space.
            ushort a = (ushort)s, b = (ushort)(s + 1), c = (ushort)(ring + s), d = (ushort)(ring + s + 1);
            idx[t++] = a; idx[t++] = b; idx[t++] = d;
            idx[t++] = a; idx[t++] = d; idx[t++] = c;
            idx[t++] = (ushort)topCentre; idx[t++] = (ushort)(2 * ring + s); idx[t++] = (ushort)(2 * ring + s + 1);
            idx[t++] = (ushort)bottomCentre; idx[t++] = (ushort)(3 * ring + s + 1); idx[t++] = (ushort)(3 * ring + s);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in meshes.Values) Raylib.UnloadMesh(mesh);
        foreach (var mesh in coarse.Values) Raylib.UnloadMesh(mesh);
        coarse.Clear();
        Raylib.UnloadMesh(FlippedQuad);
        meshes.Clear();
    }
}
