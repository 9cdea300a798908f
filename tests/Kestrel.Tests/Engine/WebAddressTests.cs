namespace Kestrel.Tests.Engine;

/// <summary>Which addresses from a server count as web addresses: only those may go to a browser or be shown as something to open.</summary>
public sealed class WebAddressTests
{
    public static TheoryData<string?, bool> Addresses => new()
    {
        { "https://example.invalid/upgrade", true },
        { "http://127.0.0.1:8080/get?v=2.1&tunnel=3#notes", true },
        { "https://bücher.example.invalid/neu", true },
        { "https://example.invalid/%E2%80%AEpath", true },
        { "https://example.invalid/" + new string('a', WebAddress.MaxLength - "https://example.invalid/".Length), true },
        { "https://example.invalid/" + new string('a', WebAddress.MaxLength - "https://example.invalid/".Length + 1), false },
        { "HTTPS://EXAMPLE.INVALID/", true },
        { null, false },
        { "", false },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "mailto:help@example.invalid", false },
        { "//example.invalid/upgrade", false },
        { "/upgrade", false },
        { " https://example.invalid/", false },
        { "https://example.invalid/a b", false },
        { "https://example.invalid/\tb", false },
        { "https://example.invalid/\u0000", false },
        { "https://example.invalid/\u0085", false },
        { "https://example.invalid/\u202Egnp.exe", false },
        { "https://example.invalid/\u200B", false },
        { "https://example.invalid/\uD83C\uDFC0", true },
        { "https:///upgrade", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_bounded_printable_absolute_http_and_https_addresses_are_web_addresses(string? text, bool web)
    {
        Assert.Equal(web, WebAddress.TryParse(text, out Uri? uri));
        Assert.Equal(web, uri != null);
        if (uri != null)
            Assert.Contains(uri.Scheme, new[] { "http", "https" });
    }

    // Built here: a broken pair does not survive the trip through the test runner's case data.
    [Fact]
    public void A_broken_surrogate_pair_is_no_web_address()
    {
        Assert.False(WebAddress.TryParse("https://example.invalid/" + '\uD800' + "x", out _));
        Assert.False(WebAddress.TryParse("https://example.invalid/" + '\uDC00', out _));
        Assert.False(WebAddress.TryParse("https://example.invalid/" + '\uD83C', out _));
    }
}
