namespace Tavro.Engine.Platform;

/// <summary>A file that <see cref="RegularFile"/> will not read: not a regular file, or larger than its kind allows.</summary>
public sealed class FileRefusedException(string message) : IOException(message);
