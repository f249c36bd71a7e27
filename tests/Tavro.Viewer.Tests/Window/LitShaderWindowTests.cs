using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Rendering;
using Tavro.Viewer.Drawing;
using Tavro.Viewer.Window;

namespace Tavro.Viewer.Tests.Window;

[Collection("Window")]
public sealed class LitShaderWindowTests(VirtualDisplay display)
{
    [Fact]
    public void Every_variant_a_surface_can_ask_for_compiles()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        Assert.True(WindowApp.Open(new WindowOptions { Width = 64, Height = 64, VSync = false }));
        try
        {
            using var lit = new LitShader();
            lit.SetFrame([], Ambient.Indoor, null);
            var failed = new List<string>();
            var variants = new List<LitVariant> { new(true, false, false, 0, 0), new(true, true, false, 0, 0) };
            foreach (bool tiling in new[] { false, true })
                foreach (bool normal in new[] { false, true })
                    for (int mask = 0; mask < 1 << ShadowMaps.MaxShadows; mask++)
                        foreach (int n in new[] { System.Numerics.BitOperations.PopCount((uint)mask), LitShader.MaxLights })
                            foreach (var kind in new[] { LightKind.Point, LightKind.Spot, LightKind.Directional })
                            {
                                // Every slot of one kind, so each kind's code is compiled in every position.
                                int kinds = 0;
                                for (int slot = 0; slot < n; slot++) kinds |= LitVariant.KindBits(kind, slot);
                                if (n > 0 || kind == LightKind.Point) variants.Add(new LitVariant(false, tiling, normal, mask, n, kinds));
                            }
            var ids = new HashSet<uint>();
            foreach (var v in variants)
            {
                var shader = lit.Use(v, Vector3.Zero, Vector2.One, new int[v.Lights]);
                if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) failed.Add(v.ToString());
                ids.Add(shader.Id);
            }

            Assert.Empty(failed);
            Assert.Equal(variants.Count, ids.Count);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
