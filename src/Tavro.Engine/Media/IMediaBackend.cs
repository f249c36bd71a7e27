using Tavro.Engine.Scene;

namespace Tavro.Engine.Media;

/// <summary>
/// What decodes video and sound for the world's players, behind one small contract. The app hands in the one this
/// machine has; a world without one gets <see cref="NoMediaBackend"/>, on which videos never prepare.
/// </summary>
public interface IMediaBackend
{
    /// <summary>A short name for logs ("none", "deterministic", "libvlc").</summary>
    string Name { get; }

    /// <summary>False when this backend cannot decode anything (no library on this machine).</summary>
    bool IsAvailable { get; }

    /// <summary>Starts preparing <paramref name="request"/>; reports arrive through <paramref name="listener"/> on <paramref name="world"/>'s main thread.</summary>
    IVideoSession Open(VideoRequest request, World world, IVideoSessionListener listener);
}
