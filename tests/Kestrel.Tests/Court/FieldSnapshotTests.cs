/*
 * Checks that a snapshot copier assigns the right fields on each call, whether or not it has been
 * compiled by then. Sample gathers fields of several kinds, with Count and Position inherited from
 * Body. The test sends 40 freshly filled sources through one delegate into one target and compares
 * values, references and the fields that must stay untouched.
 */
using Kestrel.Court;

namespace Kestrel.Tests.Court;

public sealed class FieldSnapshotTests
{
    private enum Mode : byte { Still, Running, Jumping }

    private sealed class Record
    {
        public int Value;
    }

    private class Body
    {
        public int Count;
        public FixedVector3 Position;
    }

    // Fields of every kind a snapshot meets, one of them in a base class; the storage and readonly fields stay out.
    private sealed class Sample : Body
    {
        public long Frame;
        public FixedPoint Speed;
        public float Angle;
        public Mode State;
        public string? Name;
        public Record? Shared;
        [SnapshotCopy] public Sample? Storage;
        public readonly int[] Buffer = new int[1];
        public Action? Handler;
    }

    [Fact]
    public void A_copy_assigns_the_same_fields_before_and_after_it_is_compiled()
    {
        Action<object, object> copy = FieldSnapshot.CopyCompiledWhenUsed(typeof(Sample), FieldSnapshot.CopiedFields(typeof(Sample)));
        var target = new Sample();
        int[] buffer = target.Buffer;
        var keep = new Sample();
        for (int i = 0; i < 40; i++)
        {
            var source = new Sample
            {
                Count = i, Position = new FixedVector3(i, -i, FixedPoint.FromRaw(long.MinValue + i)), Frame = long.MaxValue - i,
                Speed = FixedPoint.FromRaw(-i * 3L), Angle = BitConverter.Int32BitsToSingle(0x7fc00000 | i), State = (Mode)(i % 3),
                Name = "n" + i, Shared = new Record { Value = i }, Storage = keep, Handler = () => { },
            };
            // The source holds a non-null Storage and Handler, so clearing both here makes an
            // unwanted copy of either show up below.
            target.Storage = null;
            target.Handler = null;
            copy(source, target);
            Assert.Equal((i, source.Position, source.Frame, source.Speed), (target.Count, target.Position, target.Frame, target.Speed));
            // Angle is a NaN carrying i in its low bits, 0x7fc00005 in round 5. A float comparison
            // cannot tell such payloads apart, so the raw bits are compared.
            Assert.Equal(BitConverter.SingleToInt32Bits(source.Angle), BitConverter.SingleToInt32Bits(target.Angle));
            Assert.Equal((source.State, source.Name), (target.State, target.Name));
            Assert.Same(source.Shared, target.Shared);
            Assert.Null(target.Storage);
            Assert.Null(target.Handler);
            Assert.Same(buffer, target.Buffer);
        }
    }
}
