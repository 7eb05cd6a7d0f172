using CreaseRush.Desktop.Platform;
using Xunit;

namespace CreaseRush.Desktop.Tests;

public sealed class UrlPolicyTests
{
    private const string Store = "https://play.google.com/store/";

    [Theory]
    [InlineData("https://creaserush.example/get", "https://creaserush.example/get")]
    [InlineData("https://example.com/a b?c", null)]
    [InlineData("HTTPS://Example.COM/Path?q=1#top", "https://example.com/Path?q=1#top")]
    [InlineData("https://\u0430pple.com/login", "https://xn--pple-43d.com/login")]
    [InlineData("https://b\u00fccher.example/stra\u00dfe?q=\u00fc", "https://xn--bcher-kva.example/stra%C3%9Fe?q=%C3%BC")]
    [InlineData("https://xn--pple-43d.com/", "https://xn--pple-43d.com/")]
    [InlineData("market://details?id=com.maker.tallow", "https://play.google.com/store/apps/details?id=com.maker.tallow")]
    [InlineData("market://search?q=pub:Maker+Games", "https://play.google.com/store/search?q=pub:Maker+Games&c=apps")]
    public void Https_links_and_the_two_store_forms_reach_the_browser(string url, string? expected)
    {
        Assert.Equal(expected, UrlPolicy.Resolve(url, Store, out _));
    }

    [Theory]
    [InlineData("http://example.com/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/path")]
    [InlineData("https://user:secret@example.com/")]
    [InlineData("https://@example.com/")]
    [InlineData("https://example.com\\@evil.example/")]
    [InlineData("https://example.com/\nSecond-Line")]
    [InlineData("https://example.com/\u0007")]
    [InlineData("market://details?id=com.maker;rm -rf")]
    [InlineData("market://details?id=")]
    [InlineData("market://search?q=pub:Maker Games")]
    [InlineData("market://search?q=pub:a&b")]
    [InlineData("market://other?id=x")]
    [InlineData("")]
    public void Anything_else_is_refused(string url)
    {
        Assert.Null(UrlPolicy.Resolve(url, Store, out var reason));
        Assert.NotEqual("", reason);
    }

    [Fact]
    public void Addresses_longer_than_2048_characters_are_refused()
    {
        var atLimit = "https://example.com/" + new string('a', UrlPolicy.MaxLength - "https://example.com/".Length);
        Assert.NotNull(UrlPolicy.Resolve(atLimit, Store, out _));
        Assert.Null(UrlPolicy.Resolve(atLimit + "a", Store, out _));
    }
}
