namespace Tavro.Engine.Media;

/// <summary>
/// What decodes video and sound for the world's players. The app hands in the one this machine has; a world without
/// one gets <see cref="NoMediaBackend"/>, and players report that nothing can be played.
/// </summary>
public interface IMediaBackend
{
    /// <summary>A short name for logs ("none", the decoder's name).</summary>
    string Name { get; }

    /// <summary>False when this backend cannot decode anything (no library on this machine).</summary>
    bool IsAvailable { get; }
}
