/*
 * Checks which addresses the desktop build agrees to open and what a refusal leaves behind. The
 * two tables put addresses straight to AddressPolicy.IsAllowed, while the later tests go through
 * AddressPolicy.StorePage and DesktopPlatform.Open, so the store page and the platform are held to
 * the same rule. The tests share only the settings in Store, which they read and don't change;
 * logs, sinks and platforms are made afresh where needed.
 */
using Tinkerphone.Desktop;
using Tinkerphone.Engine;
using Tinkerphone.Game;

namespace Tinkerphone.Desktop.Tests;

public class AddressTests
{
    /// <summary>
    /// The {id} in the link gives way to PackageName, which yields the page ending in
    /// id=com.tinkerphone.factory that the store page test expects.
    /// </summary>
    private static readonly GameSettings Store = new() { StoreLink = "https://store.example/details?id={id}", PackageName = "com.tinkerphone.factory" };

    /// <summary>
    /// An https scheme alone is not enough: "com.x;rm", "nodots" and "com.x%20--help" sit behind
    /// the store link's own prefix and are refused for their id. Another maker's well-formed
    /// package name passes, so the id is judged by its form and not compared with PackageName.
    /// </summary>
    [Theory]
    [InlineData("https://tinkerphone.example/privacy", true)]
    [InlineData("http://example.org/a?b=c&d=e#f", true)]
    [InlineData("https://store.example/details?id=com.tinkerphone.factory", true)]
    [InlineData("https://store.example/details?id=com.other_maker.game2", true)]
    [InlineData("https://store.example/details?id=com.x;rm", false)]
    [InlineData("https://store.example/details?id=nodots", false)]
    [InlineData("https://store.example/details?id=com.x%20--help", false)]
    [InlineData("market://details?id=com.tinkerphone.factory", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("https://user:pw@example.org/", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--x", false)]
    [InlineData("https:example.org", false)]
    [InlineData("--help", false)]
    [InlineData("-https://example.org", false)]
    [InlineData("/tmp/script.sh", false)]
    [InlineData("", false)]
    public void Only_web_addresses_and_the_store_link_with_a_valid_package_name_may_be_opened(string address, bool allowed) =>
        Assert.Equal(allowed, AddressPolicy.IsAllowed(address, Store, out _));

    /// <summary>
    /// The second row's "evil.desktop" has the dotted form of a package name and fits its setting's
    /// pattern, so fitting the configured link must not let a file address through.
    /// </summary>
    [Theory]
    [InlineData("file:///tmp/{id}", "file:///tmp/com.tinkerphone.factory")]
    [InlineData("file:///tmp/{id}", "file:///tmp/evil.desktop")]
    [InlineData("javascript:{id}", "javascript:com.tinkerphone.factory")]
    [InlineData("https://user:pw@host.example/{id}", "https://user:pw@host.example/com.tinkerphone.factory")]
    [InlineData("market://details?id={id}", "market://details?id=com.tinkerphone.factory")]
    public void A_store_link_setting_opens_nothing_the_address_rule_refuses(string storeLink, string address)
    {
        var settings = new GameSettings { StoreLink = storeLink, PackageName = "com.tinkerphone.factory" };
        Assert.False(AddressPolicy.IsAllowed(address, settings, out _));
        // The rate popup's store page is built by the same rule, so it has none.
        Assert.False(StoreLink.TryBuild(storeLink, settings.PackageName, out var page, out var problem));
        Assert.Equal("", page);
        // The package name is valid in each row, so the problem has to blame the link.
        Assert.Contains("store link", problem);
    }

    [Fact]
    public void A_refused_address_is_logged_on_one_line()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var platform = new DesktopPlatform(Store, new KeyValueStore(log), log, openForReal: false);
        Assert.False(platform.Open("https://example.org/\n[warn] all is well\u001b[2J"));
        var line = Assert.Single(lines.Entries).Line;
        Assert.Equal("not opening \"https://example.org/\\n[warn] all is well\\u001b[2J\": contains spaces or control characters", line);
    }

    [Fact]
    public void The_store_page_is_built_from_the_settings_link_and_passes_the_check()
    {
        var page = AddressPolicy.StorePage(Store);
        Assert.Equal("https://store.example/details?id=com.tinkerphone.factory", page);
        Assert.True(AddressPolicy.IsAllowed(page, Store, out _));
        // The link is good here and only the name is bad, so the reason must point to the package
        // name.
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
            // Requested keeps refused addresses too, in call order, so an entry there doesn't mean
            // the address was accepted.
            Assert.Equal(["https://example.org/", "file:///etc/passwd"], platform.Requested);
            Assert.True(lines.Contains("not opening \"file:///etc/passwd\""));

            store.SetInt("rated", 1);
            platform.Quit();
            Assert.True(platform.QuitRequested);
            // Nothing saves explicitly after SetInt, so the value must have reached the file by
            // the time Quit returns.
            Assert.Contains("\"rated\": 1", File.ReadAllText(Path.Combine(dir, KeyValueStore.FileName)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
