namespace Sumora.Platform.Storage;

/// <summary>What a path names on disk, as a store must know before it opens it.</summary>
public enum PathKind
{
    Missing,
    RegularFile,
    Folder,
    /// <summary>A named pipe: opening it for reading waits for a writer, perhaps for ever.</summary>
    Pipe,
    Socket,
    Device,
    /// <summary>Something is there but cannot be looked at: no access to a folder above it, a loop of links.</summary>
    Unreachable,
}
