namespace Tessel;

/// <summary>A readable level source that cannot be turned into a level document.</summary>
public sealed class LevelSourceException(string message, Exception? inner = null) : Exception(message, inner);
