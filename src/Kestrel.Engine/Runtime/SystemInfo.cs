using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Engine;

/// <summary>Device information. The settable values let tests and the host replace the defaults.</summary>
public static class SystemInfo
{
    /// <summary>The file of the data folder that keeps the device id.</summary>
    public const string DeviceIdFile = "device-id";

    // The id is 64 hexadecimal digits; room to spare for a line end or spaces an editor adds.
    private const int MaxDeviceIdFileBytes = 1024;

    private static string? _deviceUniqueIdentifier;
    private static string? _deviceModel;
    private static string? _operatingSystem;
    private static int? _systemMemorySize;

    /// <summary>
    /// A lowercase hex id, stable per machine and user: read from the data folder, or made once from the
    /// hashed machine id (a random one where the system has none) and stored there.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get => _deviceUniqueIdentifier ??= LoadOrCreateDeviceId();
        set => _deviceUniqueIdentifier = value;
    }

    public static string deviceModel
    {
        get => _deviceModel ??= DefaultDeviceModel();
        set => _deviceModel = value;
    }

    /// <summary>E.g. "Linux 6.8.0-45-generic #45-Ubuntu SMP 64bit".</summary>
    public static string operatingSystem
    {
        get => _operatingSystem ??= RuntimeInformation.OSDescription + (Environment.Is64BitOperatingSystem ? " 64bit" : " 32bit");
        set => _operatingSystem = value;
    }

    /// <summary>Physical memory in megabytes, as far as the runtime can see it (settable for tests).</summary>
    public static int systemMemorySize
    {
        get => _systemMemorySize ?? (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        set => _systemMemorySize = value;
    }

    /// <summary>What draws the window, as the graphics driver names it (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"); empty when unknown or headless.</summary>
    public static string graphicsDeviceName { get; set; } = "";

    /// <summary>True when <see cref="graphicsDeviceName"/> is a renderer that draws on the processor, where every pixel costs.</summary>
    public static bool graphicsDeviceIsSoftware => IsSoftwareRenderer(graphicsDeviceName);

    /// <summary>The names the software rasterisers of the common drivers report.</summary>
    public static bool IsSoftwareRenderer(string deviceName) =>
        deviceName.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || deviceName.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || deviceName.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || deviceName.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase)
        || deviceName.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || deviceName.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    /// <summary>The chosen graphics quality level (0 lowest); the host and the settings screens set it.</summary>
    public static int graphicsQualityLevel { get; set; }

    internal static void Reset()
    {
        _deviceUniqueIdentifier = null;
        _deviceModel = null;
        _operatingSystem = null;
        _systemMemorySize = null;
        graphicsQualityLevel = 0;
        graphicsDeviceName = "";
    }

    private static string LoadOrCreateDeviceId()
    {
        var path = Path.Combine(Application.persistentDataPath, DeviceIdFile);
        try
        {
            var text = DataFile.ReadTextAtMost(path, MaxDeviceIdFileBytes);
            var stored = text?.Trim() ?? "";
            if (stored.Length == 64 && stored.All(Uri.IsHexDigit))
                return stored.ToLowerInvariant();
            // An empty file held no id to keep: a write that failed on a full disk left it (older versions did),
            // and the new id simply replaces it.
            if (text is null || stored.Length > 0)
            {
                var problem = text is null ? $"larger than {MaxDeviceIdFileBytes} bytes" : "not 64 hexadecimal digits";
                var aside = DataFile.KeepAside(path) ? $" and keeping the old one as \"{path}.corrupt\"" : "";
                Log.Warning($"Stored device id \"{path}\" is unreadable ({problem}); making a new one{aside}.");
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
        }
        catch (NotAFileException e)
        {
            // It holds no id to keep; the new one takes its place (but for a folder's).
            Log.Warning($"Stored device id \"{path}\" {e.Problem}; making a new one.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not read the device id: " + e.Message);
        }

        var id = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(MachineSecret())));
        try
        {
            Directory.CreateDirectory(Application.persistentDataPath);
            // Whole or not at all: a full disk leaves no empty or partial id for the next start to find.
            DataFile.WriteAtomic(path, Encoding.ASCII.GetBytes(id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not store the device id: " + e.Message);
        }
        return id;
    }

    private static string MachineSecret()
    {
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(file))
                {
                    var text = File.ReadAllText(file).Trim();
                    if (text.Length > 0)
                        return "kestrel-device:" + text + ":" + Environment.UserName;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return "kestrel-device:" + Guid.NewGuid().ToString("N");
    }

    private static string DefaultDeviceModel()
    {
        foreach (var file in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (File.Exists(file))
                {
                    var text = File.ReadAllText(file).Trim('\0', ' ', '\n', '\r');
                    if (text.Length > 0)
                        return text;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return "PC";
    }
}
