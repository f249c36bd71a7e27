using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// A multisampled framebuffer of our own for the 3D view: colour and depth renderbuffers the size of the window's
/// framebuffer, resolved into the window's own one before the overlays are drawn on top. The window itself is opened
/// without multisampling, so the loading screen, the overlays and a software renderer's frames pay nothing for it.
/// </summary>
public sealed unsafe partial class MultisampleTarget : IDisposable
{
    private uint framebuffer, color, depth;
    private bool bound;

    private MultisampleTarget(int samples) => Samples = samples;

    /// <summary>Samples per pixel, as the driver granted them.</summary>
    public int Samples { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>
    /// A target with up to <paramref name="samples"/> samples the window's size, or none (with why) when the driver
    /// offers no multisampled framebuffer; the view is then drawn straight into the window, without anti-aliasing.
    /// </summary>
    public static MultisampleTarget? TryCreate(int samples, out string? refused)
    {
        refused = null;
        try
        {
            int max;
            ClearErrors();
            Gl.GetIntegerv(Gl.MaxSamples, &max);
            if (max < 2)
            {
                refused = "the GL driver offers no multisampling";
                return null;
            }
            var target = new MultisampleTarget(System.Math.Min(samples, max));
            uint id;
            Gl.GenFramebuffers(1, &id);
            target.framebuffer = id;
            Gl.GenRenderbuffers(1, &id);
            target.color = id;
            Gl.GenRenderbuffers(1, &id);
            target.depth = id;
            if (!target.Fit(System.Math.Max(Raylib.GetRenderWidth(), 1), System.Math.Max(Raylib.GetRenderHeight(), 1), out refused) || !target.ResolvesCleanly(out refused))
            {
                target.Dispose();
                return null;
            }
            return target;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            refused = $"the GL library lacks framebuffer calls ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// Binds the target for the 3D view and clears it to <paramref name="background"/>, after drawing what was batched
    /// so far into the window. Follows the window's size; false (nothing bound) for a minimised window.
    /// </summary>
    public bool Begin(Color background)
    {
        bound = false;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) return false;
        if ((w != Width || h != Height) && !Fit(w, h, out _)) return false;
        bound = true;
        Bind();
        Raylib.ClearBackground(background);
        return true;
    }

    /// <summary>Binds the target again after a pass into another target (shadow maps) left the window's bound.</summary>
    public void Bind()
    {
        if (!bound) return;
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.Framebuffer, framebuffer);
    }

    /// <summary>Resolves the samples into the window's framebuffer and binds that again: overlays and screenshots use it.</summary>
    public void Resolve()
    {
        if (!bound) return;
        bound = false;
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, framebuffer);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        Gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, Gl.ColorBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    /// <summary>
    /// One resolve tried up front: a driver may refuse to resolve into a window whose pixel format differs from the
    /// target's, which would otherwise leave every frame black.
    /// </summary>
    private bool ResolvesCleanly(out string? refused)
    {
        refused = null;
        ClearErrors();
        bound = true;
        Bind();
        Resolve();
        int error = Gl.GetError();
        if (error == Gl.NoError) return true;
        refused = $"the GL driver refused to resolve a multisampled framebuffer into the window (error 0x{error:X})";
        return false;
    }

    /// <summary>Drops errors left by earlier calls, so the next check sees only its own (bounded: without a context the error may never clear).</summary>
    private static void ClearErrors()
    {
        for (int i = 0; i < 16 && Gl.GetError() != Gl.NoError; i++) { }
    }

    /// <summary>Gives the renderbuffers storage for <paramref name="width"/> x <paramref name="height"/>; false (why) when the driver refuses it.</summary>
    private bool Fit(int width, int height, out string? refused)
    {
        refused = null;
        ClearErrors();
        Gl.BindRenderbuffer(Gl.Renderbuffer, color);
        Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, Samples, Gl.Rgba8, width, height);
        Gl.BindRenderbuffer(Gl.Renderbuffer, depth);
        Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, Samples, Gl.DepthComponent24, width, height);
        Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
        Gl.BindFramebuffer(Gl.Framebuffer, framebuffer);
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Renderbuffer, color);
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthAttachment, Gl.Renderbuffer, depth);
        uint status = Gl.CheckFramebufferStatus(Gl.Framebuffer);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        int error = Gl.GetError();
        if (status != Gl.FramebufferComplete || error != Gl.NoError)
        {
            refused = $"the GL driver refused a {Samples}x multisampled {width}x{height} framebuffer (status 0x{status:X}, error 0x{error:X})";
            Width = Height = 0;
            return false;
        }
        (Width, Height) = (width, height);
        return true;
    }

    public void Dispose()
    {
        bound = false;
        // The window may have gone first (a failed start): its context took the objects with it.
        if (!Raylib.IsWindowReady()) return;
        uint id;
        if (framebuffer != 0) { id = framebuffer; Gl.DeleteFramebuffers(1, &id); }
        if (color != 0) { id = color; Gl.DeleteRenderbuffers(1, &id); }
        if (depth != 0) { id = depth; Gl.DeleteRenderbuffers(1, &id); }
        framebuffer = color = depth = 0;
    }

    /// <summary>The framebuffer calls of OpenGL 3.0, from the system's GL library, on the context Raylib made.</summary>
    private static partial class Gl
    {
        public const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
        public const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00;
        public const int Rgba8 = 0x8058, DepthComponent24 = 0x81A6;
        public const uint FramebufferComplete = 0x8CD5;
        public const int ColorBufferBit = 0x4000, Nearest = 0x2600, MaxSamples = 0x8D57, NoError = 0;

        private const string Library = "libGL.so.1";

        [LibraryImport(Library, EntryPoint = "glGetIntegerv")]
        public static partial void GetIntegerv(int name, int* value);

        [LibraryImport(Library, EntryPoint = "glGetError")]
        public static partial int GetError();

        [LibraryImport(Library, EntryPoint = "glGenFramebuffers")]
        public static partial void GenFramebuffers(int n, uint* ids);

        [LibraryImport(Library, EntryPoint = "glDeleteFramebuffers")]
        public static partial void DeleteFramebuffers(int n, uint* ids);

        [LibraryImport(Library, EntryPoint = "glBindFramebuffer")]
        public static partial void BindFramebuffer(int target, uint id);

        [LibraryImport(Library, EntryPoint = "glGenRenderbuffers")]
        public static partial void GenRenderbuffers(int n, uint* ids);

        [LibraryImport(Library, EntryPoint = "glDeleteRenderbuffers")]
        public static partial void DeleteRenderbuffers(int n, uint* ids);

        [LibraryImport(Library, EntryPoint = "glBindRenderbuffer")]
        public static partial void BindRenderbuffer(int target, uint id);

        [LibraryImport(Library, EntryPoint = "glRenderbufferStorageMultisample")]
        public static partial void RenderbufferStorageMultisample(int target, int samples, int format, int width, int height);

        [LibraryImport(Library, EntryPoint = "glFramebufferRenderbuffer")]
        public static partial void FramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint renderbuffer);

        [LibraryImport(Library, EntryPoint = "glCheckFramebufferStatus")]
        public static partial uint CheckFramebufferStatus(int target);

        [LibraryImport(Library, EntryPoint = "glBlitFramebuffer")]
        public static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);
    }
}
