namespace Sumora.Platform.Net;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    InProgress,
    Success,
    /// <summary>No answer: network failure, unknown host, refused connection, time-out, a bad address.</summary>
    ConnectionError,
    /// <summary>An answer with a status outside 200–299.</summary>
    ProtocolError,
    /// <summary>An answer that arrived but could not be used, such as a picture that does not decode.</summary>
    DataProcessingError,
}
