namespace Engine.Core;

/// <summary>
/// A file the game will not read: not a regular file, or longer than its kind may be. The message is a
/// clause that follows "... cannot be read: ", e.g. "it is a named pipe, not a regular file".
/// </summary>
public sealed class FileRefusedException(string message) : IOException(message);
