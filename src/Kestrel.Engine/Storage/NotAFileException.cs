namespace Kestrel.Engine;

/// <summary>
/// A file of the data folder (or one the command line names) is no regular file: a named pipe, a socket, a device or
/// a folder stands where the file belongs. It is refused without being read, or opened at all where that can be told
/// beforehand, so that it can never hold the program waiting.
/// </summary>
public sealed class NotAFileException : IOException
{
    public NotAFileException()
        : this("", NotRegular)
    {
    }

    public NotAFileException(string message)
        : base(message)
    {
        FilePath = "";
        Kind = NotRegular;
    }

    public NotAFileException(string message, Exception innerException)
        : base(message, innerException)
    {
        FilePath = "";
        Kind = NotRegular;
    }

    /// <param name="path">The file refused.</param>
    /// <param name="kind">What stands there, as <see cref="Kind"/> says it.</param>
    public NotAFileException(string path, string kind)
        : base(path + " is " + kind + ", not a file")
    {
        FilePath = path;
        Kind = kind;
    }

    /// <summary>What a thing of a kind the program has no word for is called.</summary>
    public const string NotRegular = "a special file";

    /// <summary>The file refused.</summary>
    public string FilePath { get; }

    /// <summary>What stands there, with its article: "a named pipe", "a socket", "a device", "a folder".</summary>
    public string Kind { get; }

    /// <summary>The refusal without the path, for a line that names the file already: "is a named pipe, not a file".</summary>
    public string Problem => "is " + Kind + ", not a file";
}
