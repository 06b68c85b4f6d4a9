/*
 * Checks that the built-in addresses pass the parser as https, and in which order the promotion
 * address is looked up.
 */
using Meadow.Platform.Net;

namespace Meadow.App.Tests;

public class SettingsTests
{
    [Theory]
    [InlineData(Settings.DeveloperStoreUrl)]
    [InlineData(Settings.AppStoreUrl)]
    [InlineData(Settings.PromoJsonUrl)]
    [InlineData(Settings.PromoLinkUrl)]
    public void Every_address_is_an_https_address_the_opener_accepts(string url)
    {
        Assert.True(WebAddress.TryParse(url, out Uri uri));
        Assert.Equal("https", uri.Scheme);
    }

    [Fact]
    public void The_promotion_address_comes_from_the_option_then_the_variable_then_the_settings()
    {
        // The variables come from a dictionary passed as a lookup function, so the real
        // environment plays no part.
        Dictionary<string, string?> env = new() { ["MEADOW_PROMO_URL"] = "http://127.0.0.1:9/promo.json" };
        Assert.Equal("http://127.0.0.1:8/p.json", Settings.ResolvePromoJsonUrl("http://127.0.0.1:8/p.json", env.GetValueOrDefault));
        Assert.Equal("http://127.0.0.1:9/promo.json", Settings.ResolvePromoJsonUrl(null, env.GetValueOrDefault));
        // A blank variable and an empty option both count as not given, which leaves the built-in
        // address.
        env["MEADOW_PROMO_URL"] = " ";
        Assert.Equal(Settings.PromoJsonUrl, Settings.ResolvePromoJsonUrl("", env.GetValueOrDefault));
    }
}
