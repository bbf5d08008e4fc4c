namespace Curbside.Engine.Net;

/// <summary>
/// Which addresses a request may go to: any https address, and plain http only to the loopback interface (local
/// test servers), so nothing sent in a form ever crosses a network in clear.
/// </summary>
public static class WebAddressPolicy
{
    public static bool IsAllowed(string? url) => TryParse(url, out _, out _);

    /// <summary>Parses <paramref name="url"/>; false with a reason (no address in it) when it may not be used.</summary>
    public static bool TryParse(string? url, out Uri? address, out string? reason)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? parsed))
        {
            reason = "not an absolute address";
            return false;
        }

        if (parsed.Scheme == Uri.UriSchemeHttps)
        {
            address = parsed;
            reason = null;
            return true;
        }

        if (parsed.Scheme == Uri.UriSchemeHttp && parsed.IsLoopback)
        {
            address = parsed;
            reason = null;
            return true;
        }

        reason = parsed.Scheme == Uri.UriSchemeHttp
            ? "plain http is allowed to the loopback address only; use https"
            : "only https addresses are allowed";
        return false;
    }
}
