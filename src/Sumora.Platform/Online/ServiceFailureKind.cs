namespace Sumora.Platform.Online;

/// <summary>Why a call to an outside service did not give its answer.</summary>
public enum ServiceFailureKind
{
    /// <summary>The service answered with its own error report.</summary>
    ServiceError,
    /// <summary>No answer: refused, unreachable, timed out.</summary>
    NoConnection,
    /// <summary>An answer that is not what the protocol says.</summary>
    MalformedAnswer,
    /// <summary>Not sent: the service's address is not known yet (an embedded backend still starting) or is not an address.</summary>
    NotConfigured,
    /// <summary>Not sent: the call needs a login that has not happened.</summary>
    NotLoggedIn,
}
