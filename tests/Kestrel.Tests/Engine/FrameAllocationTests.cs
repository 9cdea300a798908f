using System.Collections;
using Kestrel.Tests.Support;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class FrameAllocationTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        SceneManager.RegisterScene("Busy", _ =>
        {
            for (var i = 0; i < 50; i++)
                new GameObject("worker " + i).AddComponent<Worker>();
        });
        SceneManager.LoadScene("Busy");
        SceneManager.LoadScene("Busy", LoadSceneMode.Additive);
        var keeper = new GameObject("keeper").AddComponent<Worker>();
        GameObject.DontDestroyOnLoad(keeper.GameObject);
        EngineLoop.EndOfFrame += keeper.CountFrame;

        _engine.Tick(20, 0.02f); // warm up
        Assert.Equal(20, keeper.Frames);
        int pings = 0, frames = 0;
        var allocated = Allocations.Least(() =>
        {
            (pings, frames) = (keeper.Pings, keeper.Frames);
            _engine.Tick(200, 0.02f);
            (pings, frames) = (keeper.Pings - pings, keeper.Frames - frames);
        });

        Assert.Equal(0, allocated);
        // The measured frames did the work: invokes, coroutines and the end of every frame.
        Assert.True(pings > 100);
        Assert.Equal(200, frames);
        _engine.AssertNoErrors();
    }

    private sealed class Worker : Behaviour
    {
        private static readonly WaitForSeconds Pause = new(0.05f);
        public int Pings { get; private set; }
        public int Frames { get; private set; }

        public void CountFrame() => Frames++;

        protected override void Start()
        {
            InvokeRepeating(nameof(Ping), 0f, 0.02f);
            StartCoroutine(Loop());
        }

        protected override void Update() => Transform.LocalPosition += Transform.Forward * Time.deltaTime;

        private void Ping() => Pings++;

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return Pause;
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }
}
