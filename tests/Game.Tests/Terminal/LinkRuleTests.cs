using DidovavoZE.UI;

namespace DidovavoZE.Tests.Terminal;

public sealed class LinkRuleTests
{
    [Theory]
    [InlineData("https://policies.google.com/privacy", true)]
    [InlineData("https://example.org:8443/support?x=1#top", true)]
    [InlineData("http://policies.google.com/privacy", false)]
    [InlineData("https://user@example.org/", false)]
    [InlineData("https://user:secret@example.org/", false)]
    [InlineData("https:///path", false)]
    [InlineData("/privacy", false)]
    [InlineData("privacy.html", false)]
    [InlineData("https://localhost/", false)]
    [InlineData("https://127.0.0.1/", false)]
    [InlineData("https://127.8.9.10/", false)]
    [InlineData("https://[::1]/", false)]
    [InlineData("https://[::ffff:127.0.0.1]/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("-https://example.org", false)]
    [InlineData("", false)]
    [InlineData(" ", false)]
    [InlineData(null, false)]
    public void Only_absolute_https_addresses_with_a_host_no_user_and_no_loopback_pass(string? url, bool passes)
    {
        Assert.Equal(passes, BetaReleaseInfo.IsSafePublicUrl(url));
    }

    [Fact]
    public void Every_configured_address_passes_and_an_empty_one_is_simply_not_configured()
    {
        foreach (string url in new[] { BetaReleaseInfo.GooglePrivacyUrl, BetaReleaseInfo.ArCoreServiceUrl })
        {
            Assert.True(BetaReleaseInfo.IsSafePublicUrl(url), url);
        }

        Assert.False(BetaReleaseInfo.IsSafePublicUrl(BetaReleaseInfo.SupportUrl));
    }
}
