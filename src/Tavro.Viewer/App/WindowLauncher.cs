using Tavro.Viewer.Window;

namespace Tavro.Viewer.App;

/// <summary>Opens the window on the scene; the scene loads behind the window's loading screen. In edit mode, saved changes reload live.</summary>
internal static class WindowLauncher
{
    public static int Run(AppHost host, string scene, TextWriter error)
    {
        using var watcher = host.Options.Edit ? new SceneWatcher(scene) : null;
        var options = new WindowOptions
        {
            ScreenshotPath = host.Options.ScreenshotPath,
            Frames = host.Options.Frames,
            Load = progress => host.LoadScene(scene, progress),
            Pointer = host.InputScript is { Script.UsesPointer: true } script ? new ScriptPointerSource(script).Attach() : null,
            BeforeFrame = watcher is null ? null : () => watcher.TakeChange() ? host.ReloadScene() : null,
            IsErrorNotice = line => line.StartsWith(AppHost.NotReloaded, StringComparison.Ordinal),
            FixedStep = host.Options.FixedStep ? HeadlessRun.FrameStep : null,
            UiScale = host.Options.UiScale,
        };
        int code = WindowApp.Run(host, options);
        // As a headless run does: the state after the last frame, for outside tools.
        if (code == WindowApp.Ok && host.Options.DumpPath is { } dump) Engine.Serialization.SceneDump.WriteFile(host.World, dump);
        return code;
    }
}
