using Bounds = Tavro.Engine.Math.Bounds;

namespace Tavro.Viewer.Drawing;

/// <summary>Whether a frame's shadow map holds a box wholly in its light's shadow (false whenever it cannot tell).</summary>
public interface IShadowTest
{
    bool InShadow(int map, in Bounds box);
}
