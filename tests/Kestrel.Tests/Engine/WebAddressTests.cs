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
        // An at sign, a question mark or a backslash past the host is part of the path or the query.
        { "https://example.invalid/@kai", true },
        { "https://example.invalid/get?from=kai@example.invalid", true },
        // User details, in every spelling, even empty ones: they show a password, and they disguise the host.
        { "http://user:s3cretpw@127.0.0.1:51599/upgrade", false },
        { "http://user@127.0.0.1/", false },
        { "http://:pw@127.0.0.1/", false },
        { "http://@127.0.0.1/", false },
        { "http://:@127.0.0.1/", false },
        { "http://a%40b@127.0.0.1/", false },
        { "http://user%3Apw@127.0.0.1/", false },
        { "HTTP://USER:PW@127.0.0.1/", false },
        { "https://bank.example.invalid@other.example.invalid/", false },
        { "https://bank.example.invalid\uFF20other.example.invalid/", false },
        { "https://bank.example.invalid\uFE6Bother.example.invalid/", false },
        { "http://127.0.0.1@", false },
        { "http://127.0.0.1@/upgrade", false },
        // Backslashes, which browsers read as slashes: what would open is not what is shown.
        { "http:\\\\user:pw@127.0.0.1/", false },
        { "http://example.invalid\\@127.0.0.1/", false },
        { "https://example.invalid/a\\b", false },
        // Characters without a picture: an invisible operator, a tag, a joiner in the host.
        { "https://example.invalid/\u2062", false },
        { "https://example.invalid/\U000E0041", false },
        { "https://pay\u200Dpal.example.invalid/", false },
        { "https://example.invalid/\u00A0", false },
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

    public static TheoryData<string, string, string> AsciiForms => new()
    {
        // What a host written in other letters becomes where it is shown and opened: it can pass for no other name.
        { "a Cyrillic a among Latin letters", "http://\u0430pple.example.invalid/", "http://xn--pple-43d.example.invalid/" },
        { "a whole name in Cyrillic look-alikes", "https://\u0440\u0430\u0443.example.invalid/", "https://xn--80a5ak.example.invalid/" },
        { "one script's honest name", "https://bücher.example.invalid/neu", "https://xn--bcher-kva.example.invalid/neu" },
        { "a division slash that passes for a path", "https://example.invalid\u2215evil.invalid/x", "https://example.xn--invalidevil-0h8f.invalid/x" },
        { "full-width letters", "http://\uFF25XAMPLE.INVALID/", "http://example.invalid/" },
        { "an ideographic full stop", "https://example\u3002invalid/", "https://example.invalid/" },
        { "an address in hexadecimal", "http://0x7f.1:8080/a", "http://127.0.0.1:8080/a" },
        { "letters past the host", "https://example.invalid/\uD83C\uDFC0?q=ä#ö", "https://example.invalid/%F0%9F%8F%80?q=%C3%A4#%C3%B6" },
        { "an ASCII address", "http://127.0.0.1:8080/get?v=2.1&tunnel=3#notes", "http://127.0.0.1:8080/get?v=2.1&tunnel=3#notes" },
    };

    [Theory]
    [MemberData(nameof(AsciiForms))]
    public void A_web_address_is_given_in_its_ASCII_form_which_names_the_host_it_goes_to(string what, string text, string ascii)
    {
        Assert.True(WebAddress.TryParse(text, out Uri? uri), what);
        Assert.Equal(ascii, uri.AbsoluteUri);
        Assert.True(WebAddress.TryParse(ascii, out Uri? again), what);
        Assert.Equal(ascii, again.AbsoluteUri);
    }

    [Fact]
    public void An_address_whose_ASCII_form_is_too_long_is_no_web_address()
    {
        // Each emoji is two characters, and twelve in its ASCII form.
        string path = string.Concat(Enumerable.Repeat("\uD83C\uDFC0", 200));
        Assert.True(("https://example.invalid/" + path).Length < WebAddress.MaxLength);
        Assert.False(WebAddress.TryParse("https://example.invalid/" + path, out _));
    }

    public static TheoryData<string, string> Hostile => new()
    {
        { "http://user:s3cretpw@127.0.0.1:51599/upgrade", "\"http://…@127.0.0.1:51599/upgrade\"" },
        { "HTTPS://:s3cretpw@127.0.0.1:51599/upgrade", "\"HTTPS://…@127.0.0.1:51599/upgrade\"" },
        { "http://s3cretpw@127.0.0.1:51599/upgrade", "\"http://…@127.0.0.1:51599/upgrade\"" },
        // Encoded, split by an at sign, a slash or a hash of its own, after backslashes, behind a full-width at sign.
        { "http://user:s3cret%70w@127.0.0.1:51599/upgrade", "\"http://…@127.0.0.1:51599/upgrade\"" },
        { "http://user%3As3cretpw@127.0.0.1:51599/upgrade", "\"http://…@127.0.0.1:51599/upgrade\"" },
        { "http://user:s3cret@pw@127.0.0.1:51599/upgrade", "\"http://…@127.0.0.1:51599/upgrade\"" },
        { "http://user:s3cret%40pw@127.0.0.1:51599/upgrade", "\"http://…@127.0.0.1:51599/upgrade\"" },
        { "http://user:s3cretpw%40127.0.0.1:51599/upgrade", "\"http://…@127.0.0.1:51599/upgrade\"" },
        { "http://user:s3cret/pw@127.0.0.1:51599/upgrade", "\"http://…@127.0.0.1:51599/upgrade\"" },
        { "http://user:s3cret#pw@127.0.0.1:51599/upgrade", "\"http://…@127.0.0.1:51599/upgrade\"" },
        { "http:\\\\user:s3cretpw@127.0.0.1:51599/upgrade", "\"http:\\\\\\\\…@127.0.0.1:51599/upgrade\"" },
        { "http://user:s3cretpw\uFF20127.0.0.1:51599/upgrade", "\"http://…@127.0.0.1:51599/upgrade\"" },
        { "http://user:s3cret\u202Epw@127.0.0.1:51599/upgrade", "\"http://…@127.0.0.1:51599/upgrade\"" },
        // No web address for another reason, or no address at all: the same cut.
        { "http://user:s3cretpw@127.0.0.1:51599/up grade\n", "\"http://…@127.0.0.1:51599/up grade\\n\"" },
        { " http://user:s3cretpw@127.0.0.1/", "\"…@127.0.0.1/\"" },
        { "user:s3cretpw@127.0.0.1", "\"user:…@127.0.0.1\"" },
        { "http://user:s3cretpw@", "\"http://…@\"" },
        // A web address has no user details: it is logged whole, an at sign in its path too, in its ASCII form.
        { "https://example.invalid/@kai", "\"https://example.invalid/@kai\"" },
        { "https://bücher.example.invalid/neu", "\"https://xn--bcher-kva.example.invalid/neu\"" },
        // A query or a fragment often carries a key: left out, however it is written, with or without a value.
        { "https://example.invalid/dl?token=s3cret", "\"https://example.invalid/dl?…\"" },
        { "https://example.invalid/dl?s3cret", "\"https://example.invalid/dl?…\"" },
        { "https://example.invalid/dl?", "\"https://example.invalid/dl?…\"" },
        { "https://example.invalid/dl#s3cret", "\"https://example.invalid/dl#…\"" },
        { "https://example.invalid/dl?a=1#s3cret", "\"https://example.invalid/dl?…\"" },
        { "https://example.invalid/dl%3Ftoken=s3cret", "\"https://example.invalid/dl?…\"" },
        { "https://example.invalid/dl%3ftoken=s3cret", "\"https://example.invalid/dl?…\"" },
        { "https://example.invalid/dl%23s3cret", "\"https://example.invalid/dl#…\"" },
        { "https://example.invalid/dl\uFF1Ftoken=s3cret", "\"https://example.invalid/dl?…\"" },
        { "https://example.invalid/dl\uFE5Fs3cret", "\"https://example.invalid/dl#…\"" },
        { "https://example.invalid/get?from=kai@s3cret.example.invalid", "\"https://example.invalid/get?…\"" },
        { "https://bücher.example.invalid/neu?key=s3cret", "\"https://xn--bcher-kva.example.invalid/neu?…\"" },
        { "http://127.0.0.1:8080/dl/%E2%80%AE?token=s3cret", "\"http://127.0.0.1:8080/dl/%E2%80%AE?…\"" },
        // Both user details and a query; and a query of what is no web address at all.
        { "http://user:s3cretpw@127.0.0.1:51599/dl?token=s3cret#s3cret", "\"http://…@127.0.0.1:51599/dl?…\"" },
        { "http://user:s3cret?pw@127.0.0.1:51599/dl?token=s3cret", "\"http://…@127.0.0.1:51599/dl?…\"" },
        { "ftp://example.invalid/dl?token=s3cret", "\"ftp://example.invalid/dl?…\"" },
        { "https://example.invalid/a b?token=s3cret", "\"https://example.invalid/a b?…\"" },
        { "?token=s3cret", "\"?…\"" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_log_line_names_an_address_without_its_user_details_query_or_fragment_in_any_spelling(string text, string logged)
    {
        string quoted = WebAddress.Quote(text);
        Assert.Equal(logged, quoted);
        Assert.DoesNotContain("s3cret", quoted, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_long_address_with_user_details_is_cut_after_its_user_details_are_left_out()
    {
        string quoted = WebAddress.Quote("http://user:s3cretpw@127.0.0.1/" + new string('a', 4000));
        Assert.StartsWith("\"http://…@127.0.0.1/aaa", quoted, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", quoted, StringComparison.Ordinal);
        Assert.Equal("null", WebAddress.Quote(null));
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
