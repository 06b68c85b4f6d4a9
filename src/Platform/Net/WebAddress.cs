namespace Meadow.Platform.Net;

/// <summary>The one test of an address that the game opens or fetches: absolute, <c>http</c> or <c>https</c>, with a host.</summary>
public static class WebAddress
{
    public static bool TryParse(string? text, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 2048)
        {
            return false;
        }

        // Spaces and control characters have no place in an address and would be escaped into a different one.
        foreach (char c in text)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return false;
            }
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    public static bool IsAllowed(string? text) => TryParse(text, out _);

    /// <summary>
    /// Whether a redirect from <paramref name="from"/> to <paramref name="to"/> is followed: only to an address that
    /// passes <see cref="TryParse"/>, and never from https down to http, where the answer could be read or changed
    /// on the way.
    /// </summary>
    public static bool MayRedirect(Uri from, Uri to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (!to.IsAbsoluteUri || !TryParse(to.AbsoluteUri, out Uri next))
        {
            return false;
        }

        return !(from.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps);
    }
}
