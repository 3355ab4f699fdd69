using System.Diagnostics;
using System.Net.Sockets;

namespace Sumora.Platform.Tests.Storage;

/// <summary>
/// Things a store can find where it expects its file, made for real on the disk: a folder, a named
/// pipe, a socket and a link that points at itself. Each can also be made by root-run tests, which
/// a file without read permission cannot (root reads it anyway).
/// </summary>
public static class OddPaths
{
    public const string Folder = "folder", Pipe = "named pipe", Socket = "socket", LinkLoop = "link loop";

    public static readonly string[] All = [Folder, Pipe, Socket, LinkLoop];

    /// <summary>Makes <paramref name="kind"/> at <paramref name="path"/>; dispose the result to end it (a socket lives while it is open).</summary>
    public static IDisposable Make(string kind, string path)
    {
        switch (kind)
        {
            case Folder:
                Directory.CreateDirectory(path);
                break;
            case Pipe:
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo did not make " + path);
                break;
            case Socket:
                var socket = new System.Net.Sockets.Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return socket;
            case LinkLoop:
                File.CreateSymbolicLink(path, path);
                break;
            default:
                throw new ArgumentException("no such kind: " + kind);
        }
        return new Nothing();
    }

    /// <summary>True when the path still holds the kind of thing it was made as (nothing moved or replaced it).</summary>
    public static bool StillThere(string kind, string path) => kind switch
    {
        Folder => Directory.Exists(path),
        LinkLoop => new FileInfo(path).LinkTarget == path,
        _ => new FileInfo(path).Exists,
    };

    private sealed class Nothing : IDisposable
    {
        public void Dispose() { }
    }
}
