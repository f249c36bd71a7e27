namespace Tavro.Engine.Scene;

/// <summary>
/// The one instance of a type that a world keeps (the toast overlay, say): state that static entry points reach
/// through <see cref="World.Current"/>, so two worlds in one process never share it.
/// </summary>
public sealed class WorldSingletons
{
    private readonly Dictionary<Type, object> instances = new();

    /// <summary>The instance of <typeparamref name="T"/>, or none yet.</summary>
    public T? Get<T>() where T : class => instances.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>Keeps <paramref name="instance"/> as the one <typeparamref name="T"/>; none forgets it.</summary>
    public void Set<T>(T? instance) where T : class
    {
        if (instance is null) instances.Remove(typeof(T));
        else instances[typeof(T)] = instance;
    }
}
