namespace Engine.Core;

/// <summary>What a path names, links followed: only a regular file is ever read.</summary>
public enum FileKind
{
    Missing,
    RegularFile,
    Directory,
    Pipe,
    CharacterDevice,
    BlockDevice,
    Socket,

    /// <summary>A symbolic link whose target is not there.</summary>
    BrokenLink,

    /// <summary>Anything else the system may have.</summary>
    Other,
}
