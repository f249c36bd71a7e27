namespace Tavro.Engine.Media;

/// <summary>The backend of a world that was given none: it plays nothing.</summary>
public sealed class NoMediaBackend : IMediaBackend
{
    public string Name => "none";

    public bool IsAvailable => false;
}
