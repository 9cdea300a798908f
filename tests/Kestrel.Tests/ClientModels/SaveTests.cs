using Kestrel.ClientModels;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.ClientModels;

[Collection(EngineCollection.Name)]
public sealed class SaveTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "No saved account");

    public SaveTests() => Save.ResetInstance();

    public void Dispose()
    {
        Save.ResetInstance();
        ModelSession.Instance.Save.AccountType = AccountType.Unknown;
        _engine.Dispose();
    }

    private string SavePath => Path.Combine(_engine.DataPath, "save.bin");

    [Fact]
    public void Saved_record_is_read_back_without_touching_the_session_record()
    {
        Save.Instance.AccountType = AccountType.Facebook;
        Save.SaveData();
        Assert.Equal(13, new FileInfo(SavePath).Length);
        ModelSession.Instance.Save.AccountType = AccountType.Unknown;

        Save.ResetInstance();
        var loaded = Save.Instance;

        Assert.NotSame(ModelSession.Instance.Save, loaded);
        Assert.Equal(AccountType.Facebook, loaded.AccountType);
        Assert.Equal(0, loaded.Id);
        Assert.Equal(AccountType.Unknown, ModelSession.Instance.Save.AccountType);
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    // The 13-byte record: magic, format version, id, account type.
    private static byte[] Record(string magic = "KSAV", byte version = 1, int id = 0, int accountType = 2)
    {
        var bytes = new byte[13];
        System.Text.Encoding.ASCII.GetBytes(magic).CopyTo(bytes, 0);
        bytes[4] = version;
        BitConverter.TryWriteBytes(bytes.AsSpan(5), id);
        BitConverter.TryWriteBytes(bytes.AsSpan(9), accountType);
        return bytes;
    }

    public static TheoryData<byte[]?> BadFiles => new()
    {
        null,
        Array.Empty<byte>(),
        Record()[..12],
        Record().Append((byte)0).ToArray(),
        Record(magic: "XSAV"),
        Record(version: 2),
        Record(accountType: 99),
        // An object graph of another serializer.
        new byte[] { 0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00 },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Missing_or_bad_file_means_no_account(byte[]? content)
    {
        if (content is not null)
            File.WriteAllBytes(SavePath, content);

        var record = Save.Instance;

        Assert.Same(ModelSession.Instance.Save, record);
        Assert.Equal(AccountType.Unknown, record.AccountType);
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "No saved account"));
        _engine.AssertNoErrors();
    }

    [Fact]
    public void A_huge_file_is_refused_from_its_first_bytes_without_being_read_whole()
    {
        using (var file = new FileStream(SavePath, FileMode.Create))
        {
            file.Write(Record());
            file.SetLength(64L << 20);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        var record = Save.Instance;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(ModelSession.Instance.Save, record);
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "is not a save record"));
        Assert.True(allocated < 1 << 20, allocated + " bytes allocated to refuse the file");
    }

    [Fact]
    public void A_good_file_is_decoded_exactly()
    {
        File.WriteAllBytes(SavePath, Record(id: 3, accountType: 1));

        var record = Save.Instance;

        Assert.Equal(3, record.Id);
        Assert.Equal(AccountType.Guest, record.AccountType);
    }
}
