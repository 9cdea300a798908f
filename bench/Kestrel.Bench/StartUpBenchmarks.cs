using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Kestrel.ClientModels;
using Kestrel.Configuration;
using Kestrel.Menus;
using Kestrel.Net;
using Protocol;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Bench;

/// <summary>
/// The road to the main menu against a game server on loopback, headless at 60 frames a second: from loading the
/// start-up scene to the login window open (connect, version check), and from the guest button to the main menu's
/// window open (login, profile load, scene change). The aims are under 1.5 s and 0.5 s; the figures include the
/// frames waited for the server's answers and are noisy on a shared machine. Frames advance the engine by the real time
/// since the last one, as the window's loop does: fixed frames run back to back would pass the version check's time
/// limit in engine time long before the answer arrives over the socket.
/// </summary>
public class StartUpBenchmarks : IDisposable
{
    // A frame passes at least this much engine time, so a loop faster than the display still gets frames of a real length.
    private const float MinFrameSeconds = 1f / 240;
    private LoopbackGameServer? _server;

    [GlobalSetup]
    public void Setup()
    {
        _server = new LoopbackGameServer();
        Settings.General.GameServer = new ServerConfig { Host = "127.0.0.1", Port = _server.Port };
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _server?.Dispose();
        _server = null;
        GC.SuppressFinalize(this);
    }

    [IterationSetup]
    public void Reset()
    {
        // The last iteration's connection is closed, and its loss reported before the next road starts: a report still
        // queued would reach that road's listeners, which would take their new connection for lost.
        Client client = Client.GameInstance;
        bool connected = client.Connected;
        int reported = 0;
        void Reported() => reported++;
        client.DisconnectHandlers += Reported;
        _server!.CloseAll();
        SpinUntil(() =>
        {
            client.DispatchMessage();
            return !client.Connected && (!connected || reported > 0);
        });
        client.DisconnectHandlers -= Reported;
        EngineLoop.Reset();
        EngineLoop.IsHeadless = true;
        StartUp.Register();
        LoginScene.Register();
        MainMenuScene.Register();
    }

    [IterationSetup(Target = nameof(GuestButtonToMainMenu))]
    public void ResetToLoginWindow()
    {
        Reset();
        StartUpToLoginWindow();
    }

    [Benchmark]
    [InvocationCount(1)]
    public void StartUpToLoginWindow()
    {
        SceneManager.LoadScene(StartUp.SceneName);
        TickUntil(() => WindowManager.Instance?.IsOpen(WindowIds.Login) == true);
    }

    [Benchmark]
    [InvocationCount(1)]
    public void GuestButtonToMainMenu()
    {
        ModelSession.Instance.LoginManager.Login(AccountType.Guest);
        TickUntil(() => WindowManager.Instance?.IsOpen(WindowIds.MainMenu) == true);
    }

    private static void TickUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan last = TimeSpan.Zero;
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > 10_000)
                throw new TimeoutException("the road did not arrive in 10 s");
            TimeSpan now = watch.Elapsed;
            float dt = (float)(now - last).TotalSeconds;
            if (dt < MinFrameSeconds)
            {
                Thread.Sleep(1);
                continue;
            }
            last = now;
            EngineLoop.Tick(dt);
        }
    }

    private static void SpinUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > 5000)
                throw new TimeoutException("the last connection was not reported lost in 5 s");
            Thread.Sleep(1);
        }
    }

    /// <summary>A game server that accepts the version, logs every guest in and sends a one-player profile.</summary>
    private sealed class LoopbackGameServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<TcpClient> _clients = [];

        public LoopbackGameServer()
        {
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            new Thread(Accept) { IsBackground = true }.Start();
        }

        public int Port { get; }

        public void CloseAll()
        {
            lock (_clients)
            {
                foreach (var client in _clients)
                    client.Dispose();
                _clients.Clear();
            }
        }

        public void Dispose()
        {
            _listener.Stop();
            CloseAll();
        }

        private void Accept()
        {
            try
            {
                while (true)
                {
                    TcpClient client = _listener.AcceptTcpClient();
                    lock (_clients)
                        _clients.Add(client);
                    new Thread(() => Serve(client)) { IsBackground = true }.Start();
                }
            }
            catch (SocketException)
            {
                // Stopped.
            }
        }

        private static void Serve(TcpClient client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                var header = new byte[MessageCodec.HeaderSize];
                while (true)
                {
                    stream.ReadExactly(header);
                    int length = BinaryPrimitives.ReadUInt16BigEndian(header);
                    var op = (OpCode)BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2));
                    stream.ReadExactly(new byte[length - 2]);
                    byte[]? reply = op switch
                    {
                        OpCode.CheckVersion => MessageCodec.EncodeFrame(op, new CheckVersionResponse { OK = true }),
                        OpCode.Login => MessageCodec.EncodeFrame(op, new LoginResponse { Result = LoginResult.OK }),
                        OpCode.LoadProfile => MessageCodec.EncodeFrame(op, new LoadProfileResponse
                        {
                            UserProfile = new UserProfileMessage { UserId = 501, Nickname = "Bench", Coin = 10, Diamond = 1 },
                            PlayerTemplates = [new PlayerTemplateMessage { PlayerId = 1, Name = "Guard" }],
                            PlayerProfiles = [new PlayerProfileMessage { PlayerId = 1, Active = true }],
                        }),
                        _ => null,
                    };
                    if (reply != null)
                        stream.Write(reply);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException)
            {
                // The client or the benchmark closed the connection.
            }
        }
    }
}
