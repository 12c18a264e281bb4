using System.Net;
using System.Net.Security;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Orvanta.Server.Update;

namespace Orvanta.Server.Hosting;

/// <summary>Turns "--urls" style addresses into Kestrel listeners; port 0 asks the system for a free port.</summary>
internal static class ListenAddresses
{
    /// <summary>Throws for an address that <see cref="Apply"/> would refuse, before anything listens.</summary>
    public static void Check(IEnumerable<string> urls, bool httpsOnly)
    {
        foreach (var url in urls)
        {
            var address = Parse(url);
            if (httpsOnly && !IsHttps(address))
                throw new ArgumentException("the update server takes only https:// addresses, not " + url);
            var host = address.Host;
            if (host is not ("*" or "+" or "") && !host.Equals("localhost", StringComparison.OrdinalIgnoreCase) && !IPAddress.TryParse(host.Trim('[', ']'), out _))
                throw new ArgumentException("cannot listen on the host name in " + url + "; give an IP address, localhost or *");
        }
    }

    /// <summary>Adds the listeners; an https:// one shakes hands with the TLS context <paramref name="tls"/>
    /// brings, waiting for it if it is still being made.</summary>
    public static void Apply(KestrelServerOptions kestrel, IEnumerable<string> urls, Task<UpdateTls>? tls, bool httpsOnly)
    {
        foreach (var url in urls)
        {
            var address = Parse(url);
            if (httpsOnly && !IsHttps(address))
                throw new ArgumentException("the update server takes only https:// addresses, not " + url);
            if (IsHttps(address) && tls is null)
                throw new ArgumentException("no certificate for the https:// address " + url);
            Action<ListenOptions> configure = IsHttps(address)
                ? listen => listen.UseHttps(new TlsHandshakeCallbackOptions { OnConnection = _ => ServerOptionsAsync(tls!) })
                : _ => { };
            var host = address.Host;
            if (host is "*" or "+" or "" || host.Equals("0.0.0.0", StringComparison.Ordinal))
                kestrel.ListenAnyIP(address.Port, configure);
            else if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            {
                // Kestrel picks no free port for "localhost"; the IPv4 loopback serves for port 0
                if (address.Port == 0)
                    kestrel.Listen(IPAddress.Loopback, 0, configure);
                else
                    kestrel.ListenLocalhost(address.Port, configure);
            }
            else if (IPAddress.TryParse(host.Trim('[', ']'), out var ip))
                kestrel.Listen(ip, address.Port, configure);
            else
                throw new ArgumentException("cannot listen on the host name in " + url + "; give an IP address, localhost or *");
        }
    }

    private static async ValueTask<SslServerAuthenticationOptions> ServerOptionsAsync(Task<UpdateTls> tls) => new()
    {
        ServerCertificateContext = (await tls.ConfigureAwait(false)).Context,
        ApplicationProtocols = [SslApplicationProtocol.Http2, SslApplicationProtocol.Http11],
    };

    private static bool IsHttps(BindingAddress address) => address.Scheme.Equals("https", StringComparison.OrdinalIgnoreCase);

    private static BindingAddress Parse(string url)
    {
        try
        {
            var address = BindingAddress.Parse(url);
            if (address.IsNamedPipe || address.IsUnixPipe || (!IsHttps(address) && !address.Scheme.Equals("http", StringComparison.OrdinalIgnoreCase)))
                throw new FormatException("only http:// and https:// addresses are served");
            return address;
        }
        catch (FormatException e)
        {
            throw new ArgumentException("not an address to listen on: " + url + " (" + e.Message + ")", e);
        }
    }

    /// <summary>An address a client on this machine can reach, for a listener bound to every interface.</summary>
    public static Uri Reachable(string boundUrl)
    {
        var uri = new Uri(boundUrl.Replace("://[::]", "://[::1]", StringComparison.Ordinal)
            .Replace("://0.0.0.0", "://127.0.0.1", StringComparison.Ordinal));
        return new UriBuilder(uri) { Path = "/" }.Uri;
    }
}
