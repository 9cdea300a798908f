/*
 * Pins CryptoUtils.Sha256 to fixed digests; the é case, two bytes in UTF-8 but one in Latin-1,
 * makes a wrong text encoding show up as another hash.
 */
using Protocol.Utils;

namespace Kestrel.Tests.ClientModels;

public sealed class CryptoUtilsTests
{
    [Theory]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("é", "4a99557e4033c3539de2eb65472017cad5f9557f7a0625a09f1c3f6e2ba69c4c")]
    public void Sha256_is_lowercase_hex_of_the_utf8_bytes(string text, string expected) =>
        Assert.Equal(expected, CryptoUtils.Sha256(text));
}
