namespace Dravok.Game.State;

/// <summary>Turns the --backend setting into the base address the requests start with.</summary>
public static class BackendAddress
{
    /// <summary>
    /// The base address with a trailing "/", or null when the setting is no http(s) address. Without a scheme
    /// this machine is reached over http and any other host over https; <paramref name="plainToOtherHost"/>
    /// tells that the setting asks for plain http to another host.
    /// </summary>
    public static string? Resolve(string? setting, out bool plainToOtherHost)
    {
        plainToOtherHost = false;
        var text = setting?.Trim();
        if (string.IsNullOrEmpty(text)) return null;
        if (!text.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate("http://" + text, UriKind.Absolute, out var bare)) return null;
            text = (bare.IsLoopback ? "http://" : "https://") + text;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0) return null;
        plainToOtherHost = uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback;
        return text.EndsWith('/') ? text : text + "/";
    }
}
