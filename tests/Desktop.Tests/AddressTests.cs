using Tinkerphone.Desktop;
using Tinkerphone.Engine;
using Tinkerphone.Game;

namespace Tinkerphone.Desktop.Tests;

public class AddressTests
{
    private static readonly GameSettings Store = new() { StoreLink = "market://details?id={id}", PackageName = "com.tinkerphone.factory" };

    [Theory]
    [InlineData("https://tinkerphone.example/privacy", true)]
    [InlineData("http://example.org/a?b=c&d=e#f", true)]
    [InlineData("market://details?id=com.tinkerphone.factory", true)]
    [InlineData("market://details?id=com.other_maker.game2", true)]
    [InlineData("market://details?id=com.x;rm", false)]
    [InlineData("market://details?id=nodots", false)]
    [InlineData("market://details?id=com.x%20--help", false)]
    [InlineData("market://elsewhere", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("https://user:pw@example.org/", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--x", false)]
    [InlineData("--help", false)]
    [InlineData("-https://example.org", false)]
    [InlineData("/tmp/script.sh", false)]
    [InlineData("", false)]
    public void Only_web_addresses_and_the_store_link_with_a_valid_package_name_may_be_opened(string address, bool allowed) =>
        Assert.Equal(allowed, AddressPolicy.IsAllowed(address, Store, out _));

    [Fact]
    public void The_store_page_is_built_from_the_settings_link_and_passes_the_check()
    {
        var page = AddressPolicy.StorePage(Store);
        Assert.Equal("market://details?id=com.tinkerphone.factory", page);
        Assert.True(AddressPolicy.IsAllowed(page, Store, out _));
        var bad = new GameSettings { StoreLink = Store.StoreLink, PackageName = "com.x&y=1" };
        Assert.False(AddressPolicy.IsAllowed(AddressPolicy.StorePage(bad), bad, out var reason));
        Assert.Contains("package name", reason);
    }

    [Fact]
    public void A_platform_without_a_window_opens_nothing_refuses_what_is_unsafe_and_flushes_the_store_on_quit()
    {
        var dir = Directory.CreateTempSubdirectory("tp-platform-").FullName;
        try
        {
            var log = new Log();
            var lines = new MemoryLogSink();
            log.AddSink(lines);
            var store = new KeyValueStore(dir, log);
            var platform = new DesktopPlatform(Store, store, log, openForReal: false);
            Assert.True(platform.Open("https://example.org/"));
            Assert.False(platform.Open("file:///etc/passwd"));
            Assert.Equal(["https://example.org/", "file:///etc/passwd"], platform.Requested);
            Assert.True(lines.Contains("not opening \"file:///etc/passwd\""));

            store.SetInt("rated", 1);
            platform.Quit();
            Assert.True(platform.QuitRequested);
            Assert.Contains("\"rated\": 1", File.ReadAllText(Path.Combine(dir, KeyValueStore.FileName)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
