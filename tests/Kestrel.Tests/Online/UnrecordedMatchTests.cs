using Kestrel.Matches.Display;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Online;

/// <summary>
/// An online match whose recording fails because the data folder cannot be written (read-only, or a disk that
/// fills up mid-match) plays to its end as any other, and its end view says once that it was not recorded and why.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UnrecordedMatchTests : IDisposable
{
    private OnlineMatchSession? _session;
    private ReadOnlyFolder? _readOnly;

    public void Dispose()
    {
        try
        {
            _readOnly?.Dispose();
        }
        finally
        {
            _session?.Dispose();
        }
    }

    [Theory]
    [InlineData("writable", null)]
    [InlineData("read-only", "access denied")]
    // The header and a few frames fit; a frame later the disk is full.
    [InlineData("full mid-match", "No space left on device")]
    public void The_end_view_says_once_that_the_match_was_not_recorded_and_why(string folder, string? why)
    {
        _session = new OnlineMatchSession(peer => peer.Start = new MatchStart
        {
            fps = 40,
            court = 1,
            setting = new MatchSetting { GameTime = 2, Overtime = 1, AttackTime = 18 },
        }, sceneContent: true, beforeStart: match =>
        {
            if (folder == "read-only")
                _readOnly = new ReadOnlyFolder(Application.persistentDataPath);
            else if (folder == "full mid-match")
                match.GameObject.AddComponent<ReplayFileIO>().OpenRecording = path => FullDisk.CreateNew(path, room: 60);
        });
        var s = _session;
        if (why != null)
            s.Harness.Engine.ExpectLog(LogLevel.Error, "the match is not recorded");
        MatchSceneObjects screen = s.Objects!;
        s.RunUntilStarted();
        while (s.Match.State != Match.MatchState.MS_RUNNING)
            s.Step(Consts.SECONDS_PER_FRAME);
        s.Match.Teams[0].Score = 2;
        for (int guard = 0; s.Match.State != Match.MatchState.MS_GAMEOVER; guard++)
        {
            Assert.True(guard < 400, "the match did not end");
            s.Step(Consts.SECONDS_PER_FRAME);
        }

        Assert.Equal(why, s.Match.RecordingProblem);
        Assert.True(screen.EndView.GameObject.ActiveSelf);
        string dataPath = Application.persistentDataPath;
        if (why == null)
        {
            Assert.False(screen.EndNote.GameObject.ActiveSelf);
            Assert.True(File.Exists(ReplayFileIO.WritePath));
            return;
        }
        Assert.True(screen.EndNote.GameObject.ActiveSelf);
        Assert.Equal("This match was not recorded: the data folder " + dataPath + " cannot be written (" + why + ").", screen.EndNote.text);
        // Said there alone, and no part of a recording is left behind.
        Assert.Single(GameObject.FindObjectsOfType<Kestrel.Engine.UI.Text>(), t => t.text.Contains("not recorded", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(dataPath, ReplayFileIO.FileName + "*"));
    }
}
