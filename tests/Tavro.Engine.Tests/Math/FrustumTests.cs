using System.Numerics;
using Tavro.Engine.Math;

namespace Tavro.Engine.Tests.Math;

public sealed class FrustumTests
{
    // An eye at the origin looking along +z, 90 degrees high and wide, seeing from 0.1 m to 100 m.
    private static readonly Frustum View = Frustum.Perspective(Vector3.Zero, Quaternion.Identity, 90f, 1f, 0.1f, 100f);

    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]      // straight ahead
    [InlineData(0, 0, -10, 0.5f, false)]    // behind
    [InlineData(9, 0, 10, 0.5f, true)]      // inside the right edge (45 degrees)
    [InlineData(12, 0, 10, 0.5f, false)]    // beyond the right edge
    [InlineData(10.6f, 0, 10, 0.5f, true)]  // straddling the right edge
    [InlineData(-12, 0, 10, 0.5f, false)]   // beyond the left edge
    [InlineData(0, 12, 10, 0.5f, false)]    // above
    [InlineData(0, -12, 10, 0.5f, false)]   // below
    [InlineData(0, 0, 101, 0.5f, false)]    // past the far plane
    [InlineData(0, 0, -5, 6f, true)]        // a big box around the eye
    public void A_box_is_seen_unless_wholly_beyond_a_plane(float x, float y, float z, float half, bool seen) =>
        Assert.Equal(seen, View.Intersects(new Bounds(new Vector3(x, y, z), new Vector3(half))));

    [Fact]
    public void The_view_turns_with_the_eye()
    {
        // Turned 90 degrees to the right, forward is +x.
        var turned = Frustum.Perspective(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 60f, 16f / 9f, 0.1f, 100f);
        Assert.True(turned.Intersects(new Bounds(new Vector3(10, 0, 0), Vector3.One)));
        Assert.False(turned.Intersects(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
    }

    [Fact]
    public void A_rotated_scaled_box_bounds_all_its_corners()
    {
        var m = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(5, 0, 0);
        var b = Bounds.Transformed(Vector3.Zero, new Vector3(0.5f), m);
        foreach (var sx in new[] { -0.5f, 0.5f })
        foreach (var sy in new[] { -0.5f, 0.5f })
        foreach (var sz in new[] { -0.5f, 0.5f })
        {
            var corner = Vector3.Transform(new Vector3(sx, sy, sz), m);
            Assert.True(Vector3.Max(corner, b.Min) == corner && Vector3.Min(corner, b.Max) == corner, $"{corner} outside {b}");
        }
        Assert.Equal(new Vector3(5, 0, 0), b.Center);
        Assert.Equal(1.5f * MathF.Sqrt(0.5f), b.Extents.X, 4);
    }
}
