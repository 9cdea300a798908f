using System.Buffers.Binary;
using Protocol;

namespace Kestrel.ClientModels;

/// <summary>
/// The local record of the last account type, kept in "save.bin" in the user's data folder. The file is a fixed
/// 13-byte record: "KSAV", format version 1, then the session id and the account type as little-endian int32.
/// </summary>
public sealed class Save : IModelManager
{
    public const string FileName = "save.bin";

    private const byte FormatVersion = 1;
    private const int RecordLength = 13;
    private static ReadOnlySpan<byte> Magic => "KSAV"u8;

    private static Save? instance;

    public Save(int id)
        : base(id)
    {
    }

    /// <summary>The record of the file when one was read, otherwise session 0's.</summary>
    public static Save Instance
    {
        get
        {
            if (instance is null)
            {
                instance = ModelSession.Instance.Save;
                LoadData();
            }
            return instance;
        }
    }

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public AccountType AccountType { get; set; }

    /// <summary>
    /// Makes the record in the file the current one; a missing or unreadable file, or anything but a regular file in
    /// its place, leaves the current record.
    /// </summary>
    public static void LoadData()
    {
        var path = FilePath;
        byte[] bytes;
        try
        {
            bytes = ReadHead(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Log.Warning("No saved account (" + path + " does not exist).");
            return;
        }
        catch (NotAFileException e)
        {
            Log.Warning("No saved account: " + e.Message + ".");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("No saved account: cannot read " + path + ": " + e.Message);
            return;
        }
        if (TryDecode(bytes) is { } record)
            instance = record;
        else
            Log.Warning("No saved account: " + path + " is not a save record.");
    }

    /// <summary>Writes the current record, replacing the file as a whole so that a failed write leaves the old one.</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The data folder is not writable.</exception>
    public static void SaveData()
    {
        var record = Instance;
        var bytes = new byte[RecordLength];
        Magic.CopyTo(bytes);
        bytes[4] = FormatVersion;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(5), record.Id);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(9), (int)record.AccountType);

        var path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        DataFile.WriteAtomic(path, bytes);
    }

    // At most one byte more than a record: enough to tell a longer file from a record without reading it whole.
    private static byte[] ReadHead(string path)
    {
        using FileStream file = DataFile.OpenRead(path);
        var head = new byte[RecordLength + 1];
        int length = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return head[..length];
    }

    private static Save? TryDecode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != RecordLength || !bytes[..4].SequenceEqual(Magic) || bytes[4] != FormatVersion)
            return null;
        var id = BinaryPrimitives.ReadInt32LittleEndian(bytes[5..]);
        var accountType = (AccountType)BinaryPrimitives.ReadInt32LittleEndian(bytes[9..]);
        if (!Enum.IsDefined(accountType))
            return null;
        return new Save(id) { AccountType = accountType };
    }

    /// <summary>Forgets the record handed out by <see cref="Instance"/> (tests).</summary>
    internal static void ResetInstance() => instance = null;
}
