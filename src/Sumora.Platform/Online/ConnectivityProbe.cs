using System.Collections;
using Sumora.Platform.Net;

namespace Sumora.Platform.Online;

/// <summary>
/// The connectivity check every online feature asks first: a HEAD request to connectivityProbeUrl
/// with a 10-second time-out, answered once with true exactly when it got a 200. A routine, run by
/// the caller on its own component so it ends with it.
/// </summary>
public static class ConnectivityProbe
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public static IEnumerator Check(Engine engine, Action<bool> syncResult, TimeSpan? timeout = null)
    {
        var url = engine.Settings.GetString(ServiceAddresses.ConnectivityProbeUrl).Trim();
        if (url.Length == 0)
        {
            syncResult(false);
            yield break;
        }
        var request = engine.Http.Head(url, timeout ?? Timeout);
        yield return request;
        var ok = request.Result == WebResult.Success && request.ResponseCode == 200;
        request.Dispose();
        syncResult(ok);
    }
}
