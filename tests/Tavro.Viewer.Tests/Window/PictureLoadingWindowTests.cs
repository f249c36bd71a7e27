/*
 * Loads the demo's pictures through GpuTextures together with a truncated PNG and a repeated
 * texture, then checks sizes, upload count, logging and the fallback. The same loaded textures
 * then feed a TextureBudget, whose total and report are checked against sizes worked out here. The
 * window must be open before GpuTextures is made, and the using declarations dispose the GPU
 * objects before the finally block closes it.
 */
using Raylib_cs;
using Tavro.Engine.Platform;
using Tavro.Viewer.App;
using Tavro.Viewer.Drawing;
using Tavro.Viewer.Window;
using EngineTexture = Tavro.Engine.Rendering.Texture;
using EngineTexture2D = Tavro.Engine.Rendering.Texture2D;

namespace Tavro.Viewer.Tests.Window;

[Collection("Window")]
public sealed class PictureLoadingWindowTests(VirtualDisplay display)
{
    [Fact]
    public void Pictures_decoded_together_all_arrive_with_their_sizes_and_a_bad_one_is_reported_once_and_drawn_white()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var pictures = Path.Combine(Path.GetDirectoryName(DemoScene.Find()!)!, "pictures");
        var files = Directory.GetFiles(pictures, "*.png").Order(StringComparer.Ordinal).ToArray();
        var broken = Path.Combine(Path.GetTempPath(), $"tavro-broken-{Guid.NewGuid():N}.png");
        // A PNG header that promises pixels the file does not have.
        File.WriteAllBytes(broken, File.ReadAllBytes(files[0]).AsSpan(0, 40).ToArray());
        var textures = new List<EngineTexture>();
        foreach (var f in files) textures.Add(EngineTexture2D.FromFile(f));
        var bad = EngineTexture2D.FromFile(broken);
        textures.Add(bad);
        textures.Add(textures[0]); // the same texture twice counts once
        var log = new Log();
        Assert.True(WindowApp.Open(new WindowOptions { Width = 64, Height = 64, VSync = false }));
        try
        {
            using var gpu = new GpuTextures(log);
            int told = 0;
            gpu.LoadAll(textures, () => told++);

            // Progress is told per list entry, but uploads count distinct good pictures: with
            // three files the list holds five entries, giving five calls and three uploads.
            Assert.Equal(textures.Count, told);
            Assert.Equal(files.Length, gpu.Uploads);
            foreach (var t in textures.Take(files.Length))
            {
                var loaded = gpu.Get(t);
                Assert.Equal((t.Width, t.Height), (loaded.Width, loaded.Height));
            }
            Assert.Equal(gpu.White.Id, gpu.Get(bad).Id);
            // Checked after Get has asked for the broken texture again, so a repeated report would
            // show up as a second entry.
            Assert.Single(log.Entries, e => e.Message.Contains(broken));

            // The detail view's budget counts each picture once, mipmaps included, and names the largest first.
            using var canvases = new WorldCanvasCache(new CanvasDrawer(gpu, new Fonts(log)));
            var budget = new TextureBudget(gpu, canvases) { BudgetBytes = 1024 };
            var report = budget.Report(0).Split('\n');
            // Four bytes a pixel, plus a third for the mipmaps: 300 x 200 gives 240000 * 4 / 3 =
            // 320000. The 1% margin below absorbs rounding in the mipmap sizes.
            long expected = textures.Take(files.Length).Sum(t => (long)t.Width * t.Height * 4 * 4 / 3);
            Assert.InRange(budget.TotalBytes, expected * 99 / 100, expected * 101 / 100);
            Assert.EndsWith("OVER BUDGET", report[0]);
            // Several pictures may share the largest area, so any of their names is accepted in
            // the report.
            int most = textures.Take(files.Length).Max(t => t.Width * t.Height);
            var largest = textures.Take(files.Length).Where(t => t.Width * t.Height == most).Select(t => Path.GetFileName(((EngineTexture2D)t).SourcePath!));
            Assert.Contains(largest, name => report[2].EndsWith(name, StringComparison.Ordinal));
        }
        finally
        {
            Raylib.CloseWindow();
            File.Delete(broken);
        }
    }
}
