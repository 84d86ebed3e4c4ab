using System.Globalization;

namespace Dravok.Game.State;

/// <summary>Turns the --backend setting into the base address the requests start with.</summary>
public static class BackendAddress
{
    /// <summary>
    /// The base address with a trailing "/", or null when the setting is no http(s) address. Without a scheme
    /// this machine is reached over http and any other host over https; <paramref name="plainToOtherHost"/>
    /// tells that the setting asks for plain http to another host.
    /// </summary>
    public static string? Resolve(string? setting, out bool plainToOtherHost) => Resolve(setting, out plainToOtherHost, out _);

    /// <summary>As <see cref="Resolve(string?, out bool)"/>, with what is wrong with a setting that is refused.</summary>
    public static string? Resolve(string? setting, out bool plainToOtherHost, out string? problem)
    {
        plainToOtherHost = false;
        problem = null;
        var text = setting?.Trim();
        if (string.IsNullOrEmpty(text))
        {
            problem = "it is empty";
            return null;
        }
        bool bare = !text.Contains("://", StringComparison.Ordinal);
        if (bare)
        {
            // "http//x" or "http:/x" would otherwise pass as the host "http" with a path
            if ((text.EndsWith('/') ? text[..^1] : text).Contains('/', StringComparison.Ordinal))
            {
                problem = "a host[:port] without a scheme takes no path";
                return null;
            }
        }
        else
        {
            var scheme = text[..text.IndexOf("://", StringComparison.Ordinal)];
            if (!scheme.Equals(Uri.UriSchemeHttp, StringComparison.OrdinalIgnoreCase) && !scheme.Equals(Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase))
            {
                problem = "the scheme must be http or https";
                return null;
            }
        }
        problem = PortProblem(bare ? "http://" + text : text);
        if (problem != null) return null;
        if (bare)
        {
            if (!Uri.TryCreate("http://" + text, UriKind.Absolute, out var plain))
            {
                problem = "it does not read as a host[:port]";
                return null;
            }
            text = (plain.IsLoopback ? "http://" : "https://") + text;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            problem = "it does not read as an address";
            return null;
        }
        if (uri.Host.Length == 0)
        {
            problem = "it names no host";
            return null;
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            problem = "it must not hold a query, fragment or user name";
            return null;
        }
        plainToOtherHost = uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback;
        return text.EndsWith('/') ? text : text + "/";
    }

    /// <summary>The port as written (the parser takes 0 and an empty port as given): 1 to 65535 when there is one.</summary>
    private static string? PortProblem(string address)
    {
        int start = address.IndexOf("://", StringComparison.Ordinal) + 3;
        int end = address.IndexOfAny(['/', '?', '#'], start);
        var authority = end < 0 ? address[start..] : address[start..end];
        authority = authority[(authority.LastIndexOf('@') + 1)..];
        // an IPv6 host holds colons of its own
        int close = authority.LastIndexOf(']');
        int colon = authority.IndexOf(':', close + 1);
        if (colon < 0) return null;
        var port = authority[(colon + 1)..];
        if (port.Length == 0 || port.Length > 5 || !port.All(char.IsAsciiDigit)
            || int.Parse(port, CultureInfo.InvariantCulture) is < 1 or > 65535)
            return "the port must be a number from 1 to 65535";
        return null;
    }
}
