namespace Kestrel.Engine.UI;

/// <summary>A window layout that cannot be used: the message names the file, the node and what is wrong.</summary>
public sealed class LayoutException : Exception
{
    public LayoutException()
    {
    }

    public LayoutException(string message)
        : base(message)
    {
    }

    public LayoutException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
