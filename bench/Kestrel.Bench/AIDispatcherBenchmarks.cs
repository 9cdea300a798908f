using BenchmarkDotNet.Attributes;
using Kestrel.AIGame;

namespace Kestrel.Bench;

/// <summary>
/// The AI model's message bus as a game frame uses it: a message class with the six players' root states and the
/// driver listening, another with none, and a handler that sends a nested message. Mean and Allocated are per
/// message (the aim is nothing allocated).
/// </summary>
[MemoryDiagnoser]
public class AIDispatcherBenchmarks
{
    private const int Messages = 1000;

    private readonly Msg_B_Belong _belong = new() { playerID = 1 };
    private readonly Msg_B_NoHost _unheard = new();
    private readonly Msg_G_GetBall _getBall = new() { playerID = 2 };
    private int _heard;

    [GlobalSetup]
    public void Setup()
    {
        Dispatcher.Clear();
        for (var i = 0; i < 7; i++)
            Dispatcher.RegisterListener<Msg_B_Belong>(OnBelong);
        Dispatcher.RegisterListener<Msg_G_GetBall>(OnGetBall);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Dispatcher.Clear();
        _heard = 0;
    }

    private void OnBelong(EventArgs message) => _heard += ((Msg_B_Belong)message).playerID;

    private void OnGetBall(EventArgs message)
    {
        _belong.playerID = ((Msg_G_GetBall)message).playerID;
        Dispatcher.Dispatch(_belong, 0f);
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int SevenListeners()
    {
        for (var i = 0; i < Messages; i++)
            Dispatcher.Dispatch(_belong, 0f);
        return _heard;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int NoListener()
    {
        for (var i = 0; i < Messages; i++)
            Dispatcher.Dispatch(_unheard, 0f);
        return _heard;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int NestedDelivery()
    {
        for (var i = 0; i < Messages; i++)
            Dispatcher.Dispatch(_getBall, 0f);
        return _heard;
    }
}
