using Tavro.Engine.Scene;

namespace Tavro.Engine.Media;

/// <summary>Video decoding behind one small contract, chosen at start-up and handed to the world through its options.</summary>
public interface IVideoBackend
{
    /// <summary>A short name for logs and dumps ("libvlc", "deterministic", "none").</summary>
    string Name { get; }

    /// <summary>Starts preparing <paramref name="request"/>; reports arrive through <paramref name="listener"/> on <paramref name="world"/>'s main thread.</summary>
    IVideoSession Open(VideoRequest request, World world, IVideoSessionListener listener);
}
