using System.Globalization;
using System.Net;

namespace Lompat.Service;

/// <summary>
/// Checks --urls before the server sees it. Kestrel takes any host it cannot read as an IP
/// address to mean every interface, so a mistyped address would quietly listen everywhere;
/// here only IP addresses, localhost and the explicit wildcards (*, +) pass.
/// </summary>
public static class ListenAddresses
{
    /// <summary>Null when every address of the list is usable, else the one line saying what is wrong.</summary>
    public static string? Problem(string urls)
    {
        var parts = urls.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return "--urls is empty: give an address such as http://127.0.0.1:5080.";
        }
        foreach (var url in parts)
        {
            if (ProblemOf(url) is string problem)
            {
                return $"--urls \"{StartupErrors.Printable(url)}\": {problem}";
            }
        }
        return null;
    }

    private static string? ProblemOf(string url)
    {
        var schemeEnd = url.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd < 0)
        {
            return "not an address; write it as http://HOST:PORT (for example http://127.0.0.1:5080).";
        }
        var scheme = url[..schemeEnd].ToLowerInvariant();
        if (scheme is not ("http" or "https"))
        {
            return "the scheme must be http or https.";
        }
        var rest = url[(schemeEnd + 3)..];
        if (rest.StartsWith("unix:", StringComparison.OrdinalIgnoreCase))
        {
            // A Unix socket path: nothing to widen.
            return rest.Length > 5 ? null : "the unix socket has no path.";
        }
        var slash = rest.IndexOf('/');
        var authority = slash >= 0 ? rest[..slash] : rest;
        string host;
        string? port;
        if (authority.StartsWith('['))
        {
            var close = authority.IndexOf(']');
            if (close < 0)
            {
                return "the IPv6 address has no closing ].";
            }
            host = authority[1..close];
            var after = authority[(close + 1)..];
            if (after.Length > 0 && after[0] != ':')
            {
                return "unexpected text after the IPv6 address.";
            }
            port = after.Length > 0 ? after[1..] : null;
            if (!IPAddress.TryParse(host, out var v6) || v6.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            {
                return "not a valid IPv6 address.";
            }
        }
        else
        {
            var colon = authority.LastIndexOf(':');
            host = colon >= 0 ? authority[..colon] : authority;
            port = colon >= 0 ? authority[(colon + 1)..] : null;
            if (host.Length == 0)
            {
                return "the host is missing.";
            }
            var known = host is "*" or "+" || host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || IsIPv4(host);
            if (!known)
            {
                return "the host must be an IP address, localhost, or * for every interface.";
            }
        }
        if (port is not null && (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > 65535))
        {
            return "the port must be a number from 0 to 65535.";
        }
        return null;
    }

    // Four dotted decimal parts each at most 255; IPAddress.TryParse would also take "1" or "0x7f.1".
    private static bool IsIPv4(string host)
    {
        var parts = host.Split('.');
        return parts.Length == 4 && parts.All(p => p.Length is >= 1 and <= 3 && p.All(char.IsAsciiDigit) && int.Parse(p, CultureInfo.InvariantCulture) <= 255);
    }
}
