using Kestrel.Engine.UI;
using Kestrel.Matches.Display;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Matches;
using Kestrel.Tests.Support;

namespace Kestrel.Tests.Online;

/// <summary>
/// An online match whose recording fails because the data folder cannot be written (read-only, or a disk that
/// fills up mid-match) plays to its end as any other, and its end view says once that it was not recorded and why.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UnrecordedMatchTests : IDisposable
{
    private MatchHarness? _harness;
    private ReadOnlyFolder? _readOnly;

    public void Dispose()
    {
        try
        {
            _readOnly?.Dispose();
        }
        finally
        {
            _harness?.Dispose();
        }
    }

    [Theory]
    [InlineData("writable", null)]
    [InlineData("read-only", "access denied")]
    // The header and a few frames fit; a frame later the disk is full.
    [InlineData("full mid-match", "No space left on device")]
    public void The_end_note_says_that_the_match_was_not_recorded_and_why(string folder, string? why)
    {
        Text? note = null;
        // The match server's frames are the test's own: a short game that one side leads at the end.
        _harness = new MatchHarness(Consts.MatchPlayType.Online, configure: () =>
        {
            MatchHarness.OneOnlineHuman();
            Consts.matchSetting.GameTime = 2;
        }, beforeStart: match =>
        {
            // The end of the match as the screen shows it: its note line.
            var presentation = new GameObject("Presentation").AddComponent<MatchPresentation>();
            presentation.match = match;
            note = new GameObject("EndNote").AddComponent<Text>();
            note.GameObject.SetActive(false);
            presentation.note = note;
            if (folder == "read-only")
                _readOnly = new ReadOnlyFolder(Application.persistentDataPath);
            else if (folder == "full mid-match")
                match.GameObject.AddComponent<ReplayFileIO>().OpenRecording = path => FullDisk.CreateNew(path, room: 60);
        });
        MatchHarness h = _harness;
        // No game server is connected to hear how the match ended.
        h.Engine.AllowLog(LogLevel.Warning, "match environment not sent");
        if (why != null)
            h.Engine.ExpectLog(LogLevel.Error, "the match is not recorded");
        // The match server's start, then its frames.
        h.Match.StartMatch(0);
        h.Feed(0, 4000);
        for (int guard = 0; h.Match.State != Match.MatchState.MS_GAMEOVER; guard++)
        {
            Assert.True(guard < 4000, "the match did not end");
            if (h.Match.State == Match.MatchState.MS_RUNNING)
                h.Teams[0].Score = 2;
            h.Tick(Consts.SECONDS_PER_FRAME);
        }

        Assert.Equal(why, h.Match.RecordingProblem);
        string dataPath = Application.persistentDataPath;
        if (why == null)
        {
            Assert.False(note!.GameObject.ActiveSelf);
            Assert.True(File.Exists(ReplayFileIO.WritePath));
            return;
        }
        Assert.True(note!.GameObject.ActiveSelf);
        Assert.Equal("This match was not recorded: the data folder " + dataPath + " cannot be written (" + why + ").", note.text);
        // No part of a recording is left behind.
        Assert.Empty(Directory.GetFiles(dataPath, ReplayFileIO.FileName + "*"));
    }
}
