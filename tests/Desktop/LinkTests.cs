using Zorvak.Desktop;

namespace Zorvak.Tests.Desktop;

public class LinkTests
{
    [Theory]
    [InlineData("https://example.org/a?b=c", "https://example.org/a?b=c")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("market://details?id=com.zorvak.city", DesktopPlatform.DefaultStoreWebPage + "?id=com.zorvak.city")]
    [InlineData("market://search?q=cars", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("https://example.org/\nrm -rf", null)]
    [InlineData("-–help", null)]
    [InlineData("", null)]
    public void Only_web_and_store_details_links_reach_the_system_opener(string url, string? opened) =>
        Assert.Equal(opened, DesktopPlatform.ToOpenableUrl(url));
}
