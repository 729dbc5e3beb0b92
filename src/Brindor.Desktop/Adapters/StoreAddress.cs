namespace Brindor.Desktop.Adapters;

/// <summary>Which addresses the desktop opens in the browser, and as what.</summary>
public static class StoreAddress
{
    private const string MarketDetails = "market://details";
    private const string StoreWebPage = "https://play.google.com/store/apps/details";

    /// <summary>
    /// The web address to open for what the game asked: http and https as they are, a store page
    /// ("market://details?id=X") as the store's web page; anything else is refused (null), since
    /// xdg-open would hand it to whatever program claims the scheme.
    /// </summary>
    public static string? ToWebAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        address = address.Trim();
        if (address.StartsWith(MarketDetails, StringComparison.OrdinalIgnoreCase))
        {
            string? id = QueryValue(address[MarketDetails.Length..], "id");
            return id == null ? null : $"{StoreWebPage}?id={Uri.EscapeDataString(id)}";
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (uri.Host.Length == 0) return null;
        return uri.AbsoluteUri;
    }

    private static string? QueryValue(string rest, string key)
    {
        if (!rest.StartsWith('?')) return null;
        foreach (var pair in rest[1..].Split('&'))
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0 || pair[..eq] != key) continue;
            string value = Uri.UnescapeDataString(pair[(eq + 1)..]);
            return value.Length == 0 ? null : value;
        }
        return null;
    }
}
