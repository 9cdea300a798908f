namespace Kestrel.Engine.Animation;

// Until the engine log exists the animator keeps its own sink.
internal static class AnimatorLog
{
    public static Action<string>? Sink;

    public static void Warning(string text) => (Sink ?? Console.Error.WriteLine)(text);

    public static void Error(string text) => (Sink ?? Console.Error.WriteLine)(text);

    public static void Exception(Exception e) => (Sink ?? Console.Error.WriteLine)(e.ToString());
}
