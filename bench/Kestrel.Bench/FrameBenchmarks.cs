using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Kestrel.Net;
using Protocol;

namespace Kestrel.Bench;

/// <summary>
/// One lock-step frame of a full 3-on-3 match (six joysticks, button events) through the frame encoder
/// and through the decoder as a handler sees it (a read-only stream over the received frame).
/// Frames per second is the Op/s column; bytes per frame is the Allocated column.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class FrameBenchmarks
{
    private MatchLockStep _step = null!;
    private byte[] _frame = null!;

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(StatisticColumn.OperationsPerSecond);
    }

    [GlobalSetup]
    public void Setup()
    {
        _step = new MatchLockStep
        {
            frame = 1234,
            joysticks = [],
            actions = [],
        };
        for (int player = 0; player < 6; player++)
        {
            _step.joysticks[player] = new MatchJoystick { Behavior = 1, AxisX = 46340 - player * 1000, AxisY = -46340 + player * 700 };
            _step.actions[player] =
            [
                new MatchAction { type = (MatchAction.Type)(player % 3), state = MatchAction.State.Down },
                new MatchAction { type = (MatchAction.Type)(player % 3), state = MatchAction.State.Up },
            ];
        }
        _frame = MessageCodec.EncodeFrame(OpCode.MatchLockStep, _step);
    }

    [Benchmark]
    public byte[] EncodeFrame() => MessageCodec.EncodeFrame(OpCode.MatchLockStep, _step);

    [Benchmark]
    public MatchLockStep DecodeFrame() =>
        MessageCodec.Decode<MatchLockStep>(new MemoryStream(_frame, MessageCodec.HeaderSize, _frame.Length - MessageCodec.HeaderSize, writable: false, publiclyVisible: true));
}
