using Tavro.Viewer.App;
using Tavro.Viewer.Window;

namespace Tavro.Viewer.Tests.Window;

public sealed class AntiAliasingPolicyTests
{
    public static TheoryData<bool?, string?, bool> Choices => new()
    {
        // By the renderer: software ones draw every sample on the processor.
        { null, "llvmpipe (LLVM 15.0.6, 256 bits)", false },
        { null, "softpipe", false },
        { null, "Mesa X11 SWRAST", false },
        { null, "Software Rasterizer", false },
        { null, "GDI Generic", false },
        { null, "Apple Software Renderer", false },
        { null, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true },
        { null, "AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.6, DRM 3.49, 6.1.0)", true },
        { null, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true },
        { null, "virgl", true },
        // A driver that names nothing gets the cheap case.
        { null, null, false },
        { null, "  ", false },
        // Forced either way, whatever the renderer.
        { true, "llvmpipe (LLVM 15.0.6, 256 bits)", true },
        { true, null, true },
        { false, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_renderer_or_the_command_line_decides(bool? forced, string? renderer, bool multisample)
    {
        var (chosen, description) = AntiAliasingPolicy.Choose(forced, renderer);
        Assert.Equal(multisample, chosen);
        Assert.Equal(multisample, description.Contains("MSAA"));
    }

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--msaa" }, true)]
    [InlineData(new[] { "--no-msaa" }, false)]
    [InlineData(new[] { "--no-msaa", "--msaa" }, true)]
    public void The_command_line_forces_it_on_or_off(string[] args, bool? msaa) =>
        Assert.Equal(msaa, CommandLine.Parse(["scene.json", .. args]).Options.Msaa);
}
