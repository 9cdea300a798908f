using Protocol;
using Protocol.Utils;

namespace Kestrel.ClientModels.Utils;

public static class SystemUtils
{
    /// <summary>Writes the device fields of a login request.</summary>
    public static void FillLoginRequest(LoginRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // The server only knows English; the real language travels as the locale.
        request.Language = Language.English;
        request.DeviceToken = DeviceToken();
        request.OperatingSystem = SystemInfo.operatingSystem;
        request.DeviceModel = SystemInfo.deviceModel;
        request.Locale = getLocale(Application.systemLanguage);
    }

    /// <summary>The two-letter locale code the server expects for a system language; "UN" when it has none.</summary>
    public static string getLocale(string systemLanguage) => systemLanguage switch
    {
        "Chinese" or "ChineseSimplified" or "ChineseTraditional" => "CN",
        "Dutch" => "NL",
        "English" => "EN",
        "French" => "FR",
        "German" => "DE",
        "Indonesian" => "ID",
        "Italian" => "IT",
        "Portuguese" => "PT",
        "Romanian" => "RO",
        "Spanish" => "ES",
        _ => "UN",
    };

    // Desktop installs share one machine id, so the install folder is mixed in: each copy is its own device.
    private static string DeviceToken()
    {
        if (!IsDesktop(Application.platform))
            return SystemInfo.deviceUniqueIdentifier;
        var installFolder = Path.GetFullPath(Path.Combine(Application.dataPath, ".."));
        return CryptoUtils.Sha256(SystemInfo.deviceUniqueIdentifier + installFolder);
    }

    private static bool IsDesktop(string platform) =>
        Application.isEditor || platform is "Windows" or "OSX" or "Linux";
}
