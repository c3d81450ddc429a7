/*
 * Checks which links the app will open, how it falls back from a store link to a web link, and how
 * locale codes become languages. HasHandler is replaced by a lambda, so a test decides which
 * schemes the device can open, and OpenedLinks records what was opened or refused.
 */
using Nightpark.Engine.App;

namespace Nightpark.Engine.Tests;

public class AppServicesTests
{
    /// <summary>
    /// The scheme alone does not decide. An https link with shell characters is refused, and a
    /// market link passes in its details form but not as a search.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/app", true)]
    [InlineData("market://details?id=com.nightpark.parking", true)]
    [InlineData("http://example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/$(rm -rf ~)", false)]
    [InlineData("market://search?q=x", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_https_and_store_links_open(string url, bool allowed)
        => Assert.Equal(allowed, AppServices.IsAllowedLink(url));

    private const string Store = "market://details?id=com.nightpark.parking";
    private const string Web = "https://example.org/nightpark";

    [Theory]
    [InlineData("market https", LinkResult.Opened, Store)]
    [InlineData("https", LinkResult.Opened, Web)]
    [InlineData("", LinkResult.NoHandler, null)]
    [InlineData("market", LinkResult.Opened, Store)]
    public void The_first_link_something_opens_is_opened(string handled, LinkResult result, string? opened)
    {
        // Dropping empty entries turns "" into no schemes at all, not one scheme with an empty
        // name.
        var schemes = handled.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var app = new AppServices { HasHandler = s => schemes.Contains(s) };
        Assert.Equal(result, app.OpenFirst(Store, Web));
        if (opened == null) Assert.Empty(app.OpenedLinks);
        else Assert.Equal(new[] { opened }, app.OpenedLinks);
    }

    [Fact]
    public void Empty_or_disallowed_links_are_passed_over_and_none_at_all_is_a_refusal()
    {
        var app = new AppServices { HasHandler = _ => true };
        Assert.Equal(LinkResult.Opened, app.OpenFirst("", "http://example.org", Web));
        Assert.Equal(Web, app.OpenedLinks[^1]);
        // Refused means that no link in the list was allowed, whereas NoHandler means allowed
        // links were there but nothing could open them.
        Assert.Equal(LinkResult.Refused, app.OpenFirst("", "file:///etc/passwd"));
    }

    /// <summary>
    /// Only the language part counts: region and encoding are ignored, and an unlisted or empty
    /// code gives Other.
    /// </summary>
    [Theory]
    [InlineData("pt_BR.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("pt-PT", SystemLanguage.Portuguese)]
    [InlineData("es_MX", SystemLanguage.Spanish)]
    [InlineData("en_GB.UTF-8", SystemLanguage.English)]
    [InlineData("de_DE", SystemLanguage.Other)]
    [InlineData("", SystemLanguage.Other)]
    public void Locale_codes_map_to_languages(string code, SystemLanguage expected)
        => Assert.Equal(expected, LanguageDetector.FromCode(code));

    [Fact]
    public void Refused_links_are_not_launched()
    {
        var app = new AppServices { LaunchLinks = false };
        Assert.False(app.OpenUrl("file:///x"));
        Assert.True(app.OpenUrl("https://example.org"));
        // With launching off, an allowed link still returns true and is recorded as it stands,
        // while a refused one is recorded with a "refused:" prefix.
        Assert.Equal(new[] { "refused:file:///x", "https://example.org" }, app.OpenedLinks);
    }
}
