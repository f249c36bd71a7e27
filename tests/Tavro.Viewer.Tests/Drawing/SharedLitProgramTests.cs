using Tavro.Engine.Rendering;
using Tavro.Viewer.Drawing;

namespace Tavro.Viewer.Tests.Drawing;

/// <summary>How a surface's lights are laid into the slots of a shared program: every light in a slot of its own kind's code, the rest empty.</summary>
public sealed class SharedLitProgramTests
{
    private const int None = LitShader.NoLight;

    private static int Kinds(string kinds)
    {
        int bits = 0;
        for (int slot = 0; slot < kinds.Length; slot++)
            bits |= LitVariant.KindBits(kinds[slot] switch { 'D' => LightKind.Directional, 'S' => LightKind.Spot, _ => LightKind.Point }, slot);
        return bits;
    }

    private static string KindsOf(LitVariant v) =>
        string.Concat(Enumerable.Range(0, v.Lights).Select(i => v.KindOf(i) switch { LightKind.Directional => 'D', LightKind.Spot => 'S', _ => 'P' }));

    // The frame has maps of two suns and two spots (DDSS). A surface's lights are the frame's indices 10, 11, ...
    // in its own order (shadowed ones first by map, then suns, lamps, spots).
    [Theory]
    [InlineData(0b0000, "", "DDSSSSSS", new[] { None, None, None, None, None, None, None, None })]
    [InlineData(0b0101, "DSPS", "DDSSSSSS", new[] { 10, None, 11, None, 12, 13, None, None })]
    [InlineData(0b1111, "DDSSPPSS", "DDSSSSSS", new[] { 10, 11, 12, 13, 14, 15, 16, 17 })]
    [InlineData(0b0011, "DDPPPSS", "DDSSSSSSSSSS", new[] { 10, 11, None, None, 12, 13, 14, 15, 16, None, None, None })]
    [InlineData(0b1000, "SDP", "DDSSDSSS", new[] { None, None, None, 10, 11, 12, None, None })]
    public void A_surface_s_lights_keep_their_maps_and_kinds_in_the_shared_slots(int mask, string own, string sharedKinds, int[] slots)
    {
        var variant = new LitVariant(false, Tiling: true, NormalMap: false, mask, own.Length, Kinds(own));
        var lights = Enumerable.Range(10, own.Length).ToArray();
        var into = new int[LitShader.MaxSlots];
        var shared = LitShader.Shared(variant, lights, maps: 4, Kinds("DDSS"), into);

        Assert.NotNull(shared);
        Assert.Equal(0b1111, shared.Value.ShadowMask);
        Assert.True(shared.Value.Tiling);
        Assert.Equal(sharedKinds, KindsOf(shared.Value));
        Assert.Equal(slots, into[..shared.Value.Lights]);
    }

    [Fact]
    public void Surfaces_with_different_counts_of_each_kind_share_one_program()
    {
        var into = new int[LitShader.MaxSlots];
        var programs = new HashSet<LitVariant>();
        foreach (var (mask, own) in new[] { (0b0000, ""), (0b0000, "PPPP"), (0b0001, "DSS"), (0b0110, "DSP"), (0b1111, "DDSSPS"), (0b0011, "DDSS") })
            programs.Add(LitShader.Shared(new LitVariant(false, false, false, mask, own.Length, Kinds(own)), Enumerable.Range(0, own.Length).ToArray(), 4, Kinds("DDSS"), into)!.Value);
        Assert.Single(programs);
    }

    [Fact]
    public void Without_the_frame_s_maps_there_is_no_shared_program()
    {
        // Map 2 of a frame that has two: the surface's own program draws it.
        var variant = new LitVariant(false, false, false, 0b0100, 1, Kinds("S"));
        Assert.Null(LitShader.Shared(variant, [0], maps: 2, Kinds("DD"), new int[LitShader.MaxSlots]));
    }
}
