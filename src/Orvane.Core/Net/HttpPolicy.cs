using System.Net;

namespace Orvane.Core.Net;

/// <summary>
/// Which addresses the game may post to: https anywhere, plain http only to this machine
/// (127.0.0.0/8, ::1, "localhost"), where a local test server runs without a certificate.
/// </summary>
public static class HttpPolicy
{
    /// <summary>Whether <paramref name="url"/> may be posted to; otherwise <paramref name="reason"/> says why.</summary>
    public static bool IsAllowed(string url, out string? reason)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = $"Direccion no valida: {url}";
            return false;
        }
        return IsAllowed(uri, out reason);
    }

    public static bool IsAllowed(Uri uri, out string? reason)
    {
        reason = null;
        if (!uri.IsAbsoluteUri)
        {
            reason = $"Direccion no valida: {uri}";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme != Uri.UriSchemeHttp)
        {
            reason = $"Esquema no permitido ({uri.Scheme}): {uri}";
            return false;
        }
        if (IsLoopbackHost(uri)) return true;
        reason = $"HTTP sin cifrar rechazado (solo se permite hacia esta maquina): {uri}";
        return false;
    }

    /// <summary>The host is a loopback address literal or exactly "localhost".</summary>
    public static bool IsLoopbackHost(Uri uri)
    {
        switch (uri.HostNameType)
        {
            case UriHostNameType.IPv4:
            case UriHostNameType.IPv6:
                // Only literal addresses count; a DNS name could be made to point anywhere.
                if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip)) return false;
                if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
                return IPAddress.IsLoopback(ip);
            case UriHostNameType.Dns:
                return string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase);
            default:
                return false;
        }
    }
}
