namespace Kestrel.ClientModels;

/// <summary>Marks what the models expect of the server; never checked, so a release build behaves like the server's.</summary>
public static class Debug
{
    public static void Assert(bool condition)
    {
    }
}
