namespace Tavro.Engine.Platform;

/// <summary>Posts forms; completion is reported on the main thread through the returned request.</summary>
public interface IHttpService
{
    /// <summary>Posts <paramref name="fields"/>, in order, as application/x-www-form-urlencoded UTF-8.</summary>
    WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields);
}
