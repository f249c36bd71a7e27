using Tavro.Engine.Input;
using Tavro.Engine.Media;
using Tavro.Engine.Platform;
using Tavro.Engine.Serialization;

namespace Tavro.Engine.Scene;

/// <summary>Services a world is made with; anything left empty gets the default.</summary>
public sealed record WorldOptions
{
    public bool IsPlaying { get; init; } = true;
    public Log? Log { get; init; }
    public RandomSource? Random { get; init; }
    public int? Seed { get; init; }
    public IClock? Clock { get; init; }
    public PlatformServices? Platform { get; init; }
    public IHttpService? Http { get; init; }
    public IUrlHandler? UrlHandler { get; init; }

    /// <summary>Which components scene files may name; the engine's own when none is given.</summary>
    public ComponentCatalogue? Components { get; init; }

    /// <summary>How asset paths become objects; the engine's built-in loaders when none are given.</summary>
    public AssetLoaders? Assets { get; init; }

    /// <summary>What decodes video and sound; <see cref="NoMediaBackend"/> when none is given.</summary>
    public IMediaBackend? Media { get; init; }

    /// <summary>Devices that feed input every frame, in order (keyboard and mouse, VR simulator, an input script).</summary>
    public IReadOnlyList<IInputSource> InputDevices { get; init; } = [];
}
