/*
 * Checks when StallPacer lets a frame stall, with times passed in by hand: BeginFrame opens a
 * frame, Stalled uses up its one stall and MayStall asks.
 */
using Tavro.Viewer.Drawing;

namespace Tavro.Viewer.Tests.Drawing;

public sealed class StallPacerTests
{
    [Fact]
    public void Fast_frames_may_stall_once_each()
    {
        var pacer = new StallPacer(longFrame: 50);
        for (long now = 0; now < 100; now += 16)
        {
            pacer.BeginFrame(now);
            Assert.True(pacer.MayStall(now));
            pacer.Stalled();
            Assert.False(pacer.MayStall(now + 1));
        }
    }

    [Fact]
    public void After_a_slow_frame_that_stalled_the_next_waits_three_times_its_length()
    {
        var pacer = new StallPacer(longFrame: 50);
        pacer.BeginFrame(0);
        pacer.Stalled();
        pacer.BeginFrame(300);           // the build took the frame to 300
        Assert.False(pacer.MayStall(300));
        pacer.BeginFrame(316);
        // The stalled frame ran 300, over the limit of 50, so the wait is 3 x 300 from its end:
        // 300 + 900 = 1200. The short frame begun at 316 does not lift it.
        Assert.False(pacer.MayStall(1199));
        Assert.True(pacer.MayStall(1200));
        // A slow frame that built nothing holds nothing back.
        pacer.BeginFrame(1200);
        pacer.BeginFrame(1600);
        Assert.True(pacer.MayStall(1600));
    }
}
