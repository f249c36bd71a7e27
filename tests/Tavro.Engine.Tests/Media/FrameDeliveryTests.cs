/*
 * Tests how decoded pictures pass from a frame buffer to a texture. HandFedBackend acts as backend
 * and session at once, so the test fills the buffer by hand and decides in which frame a picture
 * arrives. The first test follows pictures through a player and World.Step to the texture's
 * Version; the second works on VideoFrameBuffer alone. In both, a picture counts only once
 * WriteSlot has been filled and Publish called, in that order.
 */
using Tavro.Engine.Media;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Media;

/// <summary>Decoded pictures reach the textures once each: a texture changes only in a frame after a new picture.</summary>
public sealed class FrameDeliveryTests
{
    /// <summary>A backend whose one session has a frame buffer the test fills, as a decoder thread would.</summary>
    private sealed class HandFedBackend : IMediaBackend, IVideoSession
    {
        public VideoFrameBuffer Buffer { get; } = new(4, 2);
        public string Name => "hand-fed";
        public bool IsAvailable => true;
        public bool Looping { get; set; }
        public bool IsPlaying { get; private set; }
        public double Position => 0;
        public VideoFrameBuffer? Frames => Buffer;

        public IVideoSession Open(VideoRequest request, World world, IVideoSessionListener listener)
        {
            // Posted to the world rather than called here, so the player hears of the session only
            // after Open has returned it.
            world.Post(() => listener.OnSessionPrepared(this, new VideoInfo(4, 2, 30, 1)));
            return this;
        }

        public void Publish(byte value)
        {
            Buffer.WriteSlot.Fill(value);
            Buffer.Publish();
        }

        public void Play() => IsPlaying = true;
        public void Pause() => IsPlaying = false;
        public void Seek(double seconds) { }
        public void Dispose() { }
    }

    [Fact]
    public void TheTexturesVersionMoves_OnlyInFramesAfterANewPicture_AndTheMaterialShowsIt()
    {
        var backend = new HandFedBackend();
        var world = new World(new WorldOptions { Media = backend });
        var screen = world.CreateObject("Screen");
        var material = new Material();
        screen.AddComponent(new MeshRenderer { SharedMaterial = material });
        var player = new VideoPlayer { Source = VideoSource.Url, Url = "http://127.0.0.1:9/a.mp4" };
        // The player is a child of the screen, and its texture is expected in the material of that
        // parent's renderer.
        world.CreateObject("Video Player", screen.Transform).AddComponent(player);
        player.Play();
        world.Step(1f / 60f);
        var texture = player.OutputTexture!;
        Assert.Same(texture, material.MainTexture);
        Assert.Same(backend.Buffer, texture.Feed);

        int before = texture.Version;
        var versions = new List<int>();
        // Entries 0 to 2 follow picture 1, entries 3 and 4 follow pictures 2 and 3.
        void Frame() { world.Step(1f / 60f); versions.Add(texture.Version); }
        backend.Publish(1);
        Frame();
        Frame();
        Frame();
        backend.Publish(2);
        // Two pictures within one frame: the newer replaces the one not yet read, so the read
        // below gives 3.
        backend.Publish(3);
        Frame();
        Frame();

        Assert.NotEqual(before, versions[0]);
        Assert.Equal(versions[0], versions[2]);
        Assert.NotEqual(versions[2], versions[3]);
        Assert.Equal(versions[3], versions[4]);
        Assert.Equal(3, texture.Feed!.AcquireLatest()[0]);
        // Three pictures were published, yet the count is 1 after the read above: stepping moves
        // the version without taking a picture.
        Assert.Equal(1, texture.Feed.Taken);
    }

    [Fact]
    public void TheReader_AlwaysGetsTheNewestWholePicture_WhileTheDecoderGoesOn()
    {
        var buffer = new VideoFrameBuffer(2, 1);
        for (byte i = 1; i <= 3; i++)
        {
            buffer.WriteSlot.Fill(i);
            buffer.Publish();
        }
        // Copied, so the later comparison uses the bytes as they were at this read.
        var first = buffer.AcquireLatest().ToArray();
        buffer.WriteSlot.Fill(9);  // being written, not yet published
        var again = buffer.AcquireLatest().ToArray();

        Assert.All(first, b => Assert.Equal(3, b));
        Assert.Equal(first, again);
        Assert.Equal(3, buffer.Sequence);
    }
}
