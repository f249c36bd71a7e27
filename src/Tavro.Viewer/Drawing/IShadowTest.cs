using System.Numerics;
using Bounds = Tavro.Engine.Math.Bounds;

namespace Tavro.Viewer.Drawing;

/// <summary>Whether a frame's shadow map holds a box wholly in its light's shadow (false whenever it cannot tell).</summary>
public interface IShadowTest
{
    /// <remarks>With <paramref name="pieces"/> above one, a box that fails whole may be tested in up to that many parts (more work, a surer answer).</remarks>
    bool InShadow(int map, in Bounds box, int pieces = 1);

    /// <summary>
    /// How far along each world axis (metres) the map's test reaches past a point of a surface flat along world axis
    /// <paramref name="flatAxis"/>: where it meets another (a floor the foot of a wall, a wall the ceiling), that much of
    /// its edge sees the other surface at its own depth, and no test of the edge can say "in shadow". Zero when the map
    /// cannot tell.
    /// </summary>
    Vector3 ContactBand(int map, int flatAxis) => Vector3.Zero;

    /// <summary>Changes whenever map <paramref name="map"/> of the frame answers differently; zero for a test whose answers never change.</summary>
    long Version(int map) => 0;
}
