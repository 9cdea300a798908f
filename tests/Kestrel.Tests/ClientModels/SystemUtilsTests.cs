using Kestrel.ClientModels.Utils;
using Kestrel.Tests.Engine;
using Protocol;
using Protocol.Utils;

namespace Kestrel.Tests.ClientModels;

[Collection(EngineCollection.Name)]
public sealed class SystemUtilsTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public SystemUtilsTests()
    {
        SystemInfo.deviceUniqueIdentifier = "device-7";
        SystemInfo.deviceModel = "Model X";
        SystemInfo.operatingSystem = "Linux 6.8 64bit";
    }

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData("Chinese", "CN")]
    [InlineData("ChineseSimplified", "CN")]
    [InlineData("ChineseTraditional", "CN")]
    [InlineData("Dutch", "NL")]
    [InlineData("English", "EN")]
    [InlineData("French", "FR")]
    [InlineData("German", "DE")]
    [InlineData("Indonesian", "ID")]
    [InlineData("Italian", "IT")]
    [InlineData("Portuguese", "PT")]
    [InlineData("Romanian", "RO")]
    [InlineData("Spanish", "ES")]
    [InlineData("Japanese", "UN")]
    [InlineData("", "UN")]
    public void Locale_codes(string language, string code) => Assert.Equal(code, SystemUtils.getLocale(language));

    [Fact]
    public void Desktop_request_carries_the_hashed_device_and_install_folder()
    {
        var install = Path.Combine(_engine.Folder, "game", "bin");
        Application.dataPath = install + Path.DirectorySeparatorChar;
        Application.platform = "Linux";
        Application.systemLanguage = "ChineseTraditional";
        var request = new LoginRequest();

        SystemUtils.FillLoginRequest(request);

        Assert.Equal(Language.English, request.Language);
        Assert.Equal(CryptoUtils.Sha256("device-7" + Path.Combine(_engine.Folder, "game")), request.DeviceToken);
        Assert.Equal("Linux 6.8 64bit", request.OperatingSystem);
        Assert.Equal("Model X", request.DeviceModel);
        Assert.Equal("CN", request.Locale);

        // Another install folder is another device.
        Application.dataPath = Path.Combine(_engine.Folder, "other", "bin");
        var moved = new LoginRequest();
        SystemUtils.FillLoginRequest(moved);
        Assert.NotEqual(request.DeviceToken, moved.DeviceToken);
        Assert.Equal(64, moved.DeviceToken!.Length);
    }

    [Fact]
    public void Phone_request_carries_the_raw_device_id()
    {
        Application.platform = "Android";
        Application.systemLanguage = "Japanese";
        var request = new LoginRequest();

        SystemUtils.FillLoginRequest(request);

        Assert.Equal("device-7", request.DeviceToken);
        Assert.Equal("UN", request.Locale);
        Assert.Equal(Language.English, request.Language);
    }
}
