/*
 * Checks the function that turns an asked address into the web address to open, or into null when
 * it refuses. Web addresses pass through in normalised form, and a market details link becomes a
 * store page built from its id alone.
 */
using Brindor.Desktop.Adapters;

namespace Brindor.Desktop.Tests.Adapters;

public class StoreAddressTests
{
    /// <summary>
    /// Of a market link only the id survives, wherever it stands in the query:
    /// "hl=en&amp;id=com.x.y" gives "id=com.x.y", and other parameters and the fragment are
    /// dropped. For web addresses, outer spaces go and scheme and host become lower case, while the
    /// path keeps its case.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.velmora.brindor", "https://play.google.com/store/apps/details?id=com.velmora.brindor")]
    [InlineData("market://details?hl=en&id=com.x.y", "https://play.google.com/store/apps/details?id=com.x.y")]
    [InlineData("market://details?id=a%20b", "https://play.google.com/store/apps/details?id=a%20b")]
    [InlineData("market://details?id=x&y=1#frag", "https://play.google.com/store/apps/details?id=x")]
    [InlineData("https://example.org/page?q=1", "https://example.org/page?q=1")]
    [InlineData("  http://example.org  ", "http://example.org/")]
    [InlineData("HTTPS://Example.org/A", "https://example.org/A")]
    public void Opens_web_pages_and_store_pages_as_web_addresses(string asked, string opened) =>
        Assert.Equal(opened, StoreAddress.ToWebAddress(asked));

    /// <summary>
    /// Null is the refusal, and no exception is thrown. An http scheme without a host is refused,
    /// as is a host without a scheme.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("market://details")]
    [InlineData("market://details?id=")]
    [InlineData("market://details?name=x")]
    [InlineData("market://search?q=ludo")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("example.org")]
    [InlineData("http://")]
    public void Refuses_everything_that_is_not_a_web_page(string? asked) =>
        Assert.Null(StoreAddress.ToWebAddress(asked));

    [Fact]
    public void A_store_id_cannot_smuggle_another_query_or_address()
    {
        // %26 and %3D are an escaped & and =. They must stay escaped, since decoding them would
        // end the id and begin a second parameter.
        string? opened = StoreAddress.ToWebAddress("market://details?id=x%26y%3Dhttp%3A%2F%2Fevil");
        Assert.Equal("https://play.google.com/store/apps/details?id=x%26y%3Dhttp%3A%2F%2Fevil", opened);
        Assert.Equal("play.google.com", new Uri(opened!).Host);
    }
}
