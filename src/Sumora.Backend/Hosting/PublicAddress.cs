using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging;

namespace Sumora.Backend;

// The address clients reach this service at, for the absolute addresses it hands out: the
// configured PublicBaseAddress, or else the address it listens on (embedded, that is its own
// loopback address and port). Never the request's Host header, which the caller writes.
internal sealed class PublicAddress(BackendOptions options, IServer server, ILogger<PublicAddress> log)
{
    private Uri? resolved;

    public Uri Base => resolved ??= Resolve();

    private Uri Resolve()
    {
        if (!string.IsNullOrWhiteSpace(options.PublicBaseAddress))
            return new Uri(options.PublicBaseAddress.TrimEnd('/') + "/");
        var listening = new Uri(server.Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/");
        if (!IPAddress.TryParse(listening.Host.Trim('[', ']'), out var ip) || !(ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)))
            return listening;
        var named = new UriBuilder(listening) { Host = Dns.GetHostName() }.Uri;
        log.LogWarning("No PublicBaseAddress is set and the service listens on every address; picture addresses will name {Address}.", named);
        return named;
    }
}
