using Tavro.Engine.Serialization;
using Tavro.Viewer.App;

namespace Tavro.Viewer.Tests.App;

public sealed class BackgroundSceneLoadTests
{
    private sealed class Recorder : IProgress<float>
    {
        public readonly List<(float Value, int Thread)> Reports = new();

        public void Report(float value)
        {
            lock (Reports) Reports.Add((value, Environment.CurrentManagedThreadId));
        }
    }

    [Fact]
    public void Waiting_shows_the_loads_progress_on_the_waiting_thread()
    {
        using var halfway = new ManualResetEventSlim();
        using var finish = new ManualResetEventSlim();
        int loadThread = 0;
        var load = BackgroundSceneLoad.Start(progress =>
        {
            loadThread = Environment.CurrentManagedThreadId;
            progress.Report(0.5f);
            halfway.Set();
            finish.Wait();
        });
        Assert.True(halfway.Wait(TimeSpan.FromSeconds(10)));
        var shown = new Recorder();
        var waiting = new Thread(() => load.Wait(shown));
        waiting.Start();
        // Let the waiting side see the half-way mark before the load ends.
        SpinWait.SpinUntil(() => { lock (shown.Reports) return shown.Reports.Count > 0; }, TimeSpan.FromSeconds(10));
        finish.Set();
        waiting.Join();

        Assert.NotEqual(0, loadThread);
        Assert.Contains(shown.Reports, r => r.Value == 0.5f);
        Assert.All(shown.Reports, r => Assert.Equal(waiting.ManagedThreadId, r.Thread)); // drawing stays where the window is
    }

    [Fact]
    public void A_failed_load_is_rethrown_unchanged_by_the_wait_and_abandoning_waits_for_the_end()
    {
        var failure = new SceneFileException("scene.json", 3, "$.objects[0]", "expected an object");
        var load = BackgroundSceneLoad.Start(_ => { Thread.Sleep(50); throw failure; });
        load.Abandon(); // returns only once the load has ended; the failure is not raised there
        var shown = new Recorder();

        var thrown = Assert.Throws<SceneFileException>(() => load.Wait(shown));

        Assert.Same(failure, thrown);
        Assert.Empty(shown.Reports); // it had ended before the wait: nothing to show
    }
}
