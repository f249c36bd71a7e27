/*
 * Compares the full and the coarser meshes that Primitives hands out. Rounded shapes must lose at
 * least half their triangles yet span the same box, which Extent measures from the vertices, while
 * a cube must come back as the very same mesh. Primitives needs an open window and is disposed
 * before it closes.
 */
using System.Numerics;
using Tavro.Engine.Rendering;
using Tavro.Viewer.Drawing;
using Tavro.Viewer.Window;

namespace Tavro.Viewer.Tests.Window;

[Collection("Window")]
public sealed unsafe class PrimitivesWindowTests(VirtualDisplay display)
{
    [Fact]
    public void Coarse_rounded_shapes_have_at_most_half_the_triangles_and_the_same_size_and_boxes_stay_as_they_are()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        Assert.True(WindowApp.Open(new WindowOptions { Width = 64, Height = 64, VSync = false }));
        try
        {
            using var primitives = new Primitives();
            foreach (var kind in new[] { PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Capsule })
            {
                Assert.True(primitives.TryGet(kind, out var full, out _));
                Assert.True(primitives.TryGet(kind, out var coarse, out _, coarser: true));
                // Doubling the coarse count avoids rounding an odd full count: 101 triangles allow
                // at most 50.
                Assert.True(coarse.TriangleCount * 2 <= full.TriangleCount, $"{kind}: {coarse.TriangleCount} of {full.TriangleCount} triangles");
                Assert.Equal(Extent(full), Extent(coarse));
            }
            Assert.True(primitives.TryGet(PrimitiveMesh.Cube, out var cube, out _));
            Assert.True(primitives.TryGet(PrimitiveMesh.Cube, out var coarseCube, out _, coarser: true));
            // Equal vertex array ids show that both requests gave one uploaded mesh, not two
            // alike.
            Assert.Equal(cube.VaoId, coarseCube.VaoId);
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    // The box the vertices span, rounded to a millimetre: the coarse mesh must stand in for the full one's size.
    private static (Vector3 Min, Vector3 Max) Extent(Raylib_cs.Mesh mesh)
    {
        // The vertices are packed x, y, z floats, the layout of a Vector3, so the pointer can be
        // read as vectors.
        var v = (Vector3*)mesh.Vertices;
        // Starting from infinities lets the first vertex set both corners.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < mesh.VertexCount; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
        static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3));
        return (Round(min), Round(max));
    }
}
