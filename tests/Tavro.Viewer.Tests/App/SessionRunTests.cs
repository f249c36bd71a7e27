/*
 * Follows a record sent by a scene's TAVROSaveData component to its two destinations, a file in
 * the data folder and an HTTP upload. A TimedEvent in the scene triggers the send, so the frames
 * have to run before there is anything to wait for. One test goes through Program.Run against a
 * real receiver; the others drive an AppHost by hand and call FinishWebRequests themselves, once
 * with a peer that never answers and once with no upload at all.
 */
using Tavro.Runtime;
using Tavro.Viewer;
using Tavro.Viewer.Receiver;

namespace Tavro.Viewer.Tests.App;

public sealed class SessionRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-session-run-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_headless_run_that_sends_a_record_leaves_it_in_the_data_folder_and_at_the_receiver()
    {
        // Port 0 lets the system choose a free port, so the scene text below must take its address
        // from the started receiver.
        using var receiver = SessionReceiver.Start(Path.Combine(dir, "received"), port: 0, output: TextWriter.Null);
        var scene = Path.Combine(dir, "send.json");
        // The record goes out in the very last frames: the run must still wait for the upload to land.
        File.WriteAllText(scene, $$"""
            { "objects": [ { "name": "Session", "components": [
                { "type": "TAVROSaveData", "ID": "RUN", "url": "{{receiver.Url}}" },
                { "type": "TimedEvent", "Delay": 0.45, "OnElapsed": [
                    { "target": ".", "component": "TAVROSaveData", "method": "Send", "args": ["a;b\n1;2\n"] } ] } ] } ] }
            """);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run([scene, "--headless", "--frames", "30", "--data", Path.Combine(dir, "data")], output, error);

        Assert.True(code == 0, error.ToString());
        var local = Assert.Single(Directory.GetFiles(Path.Combine(dir, "data"), "RUN_*.csv"));
        var remote = Assert.Single(Directory.GetFiles(Path.Combine(dir, "received")));
        // The names are compared as well as the content, so a record at the receiver can be
        // matched to its local file.
        Assert.Equal(Path.GetFileName(local), Path.GetFileName(remote));
        Assert.Equal("a;b\n1;2\n", File.ReadAllText(remote));
        Assert.Contains("info: Upload successful", output.ToString());
        Assert.Contains("errors 0", output.ToString());
    }

    [Fact]
    public void An_upload_that_never_gets_an_answer_ends_the_run_as_an_upload_failure_counted_in_the_errors()
    {
        using var stalled = new Tavro.Runtime.Tests.Session.RawHttpPeer(response: null);
        var scene = Path.Combine(dir, "stalled.json");
        File.WriteAllText(scene, $$"""
            { "objects": [ { "name": "Session", "components": [
                { "type": "TAVROSaveData", "ID": "RUN", "debug": false, "url": "{{stalled.Url}}" },
                { "type": "TimedEvent", "Delay": 0.1, "OnElapsed": [
                    { "target": ".", "component": "TAVROSaveData", "method": "Send", "args": ["row"] } ] } ] } ] }
            """);
        using var host = new Tavro.Viewer.App.AppHost(new Tavro.Viewer.App.AppOptions { Headless = true, DataPath = Path.Combine(dir, "data"), EchoLog = false }, TextWriter.Null);
        host.LoadScene(scene);
        // Thirty steps make half a second, well past the 0.1 s delay, so the upload is already in
        // flight when the waiting starts.
        for (int i = 0; i < 30; i++) host.Step(1 / 60f);

        // The peer stays silent, so this returns only by giving up after its half second and
        // logging the failure checked below.
        host.FinishWebRequests(TimeSpan.FromSeconds(0.5), 1 / 60f);

        var failure = Assert.Single(host.World.Log.Entries, e => e.Level == Tavro.Engine.Platform.LogLevel.Error);
        // The measured time varies from run to run, so the pattern takes whole seconds or one
        // decimal, such as 0.5 or 1.
        Assert.Matches(@"^Upload failed: No answer after \d+(\.\d)? s; the run stopped waiting\.$", failure.Message);
        Assert.Equal(1, host.World.Log.Errors);
        // The local file is there although the upload failed, so the record is not lost.
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "data"), "RUN_*.csv"));
    }

    // A video's picture or any other engine event queued at the end is no upload: "--frames N" stays N frames.
    [Fact]
    public void A_run_with_no_upload_in_flight_steps_no_further_frames_for_other_queued_events()
    {
        using var host = new Tavro.Viewer.App.AppHost(new Tavro.Viewer.App.AppOptions { Headless = true, DataPath = Path.Combine(dir, "data"), EchoLog = false }, TextWriter.Null);
        int delivered = 0;
        // A posted callback needs a step to run, so a counter still at 0 shows that none was
        // taken.
        host.World.Post(() => delivered++);

        Assert.Equal(0, host.FinishWebRequests(TimeSpan.FromSeconds(1), 1 / 60f));
        Assert.Equal(0, delivered);
    }
}
