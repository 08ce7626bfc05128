/*
 * Checks that a recorded battle can be replayed, sought through and stored without changing its
 * course. Each test records a battle with RecordedBattles and drives a ReplayPlayback over it,
 * comparing world state hashes or the playback's position.
 */
using Nebulark.Battle.Replay;

namespace Nebulark.Battle.Tests.Replay;

public sealed class ReplayPlaybackTests
{
    [Theory]
    // Back a little, back to the start, and back past the moment the first commands came due.
    [InlineData(900, 850)]
    [InlineData(900, 0)]
    [InlineData(1500, 120)]
    public void Seeking_back_reaches_the_world_that_playing_forward_reached(int seekFrom, int seekTo)
    {
        BattleReplay replay = RecordedBattles.Record(seed: 12, frames: 1600);
        var forward = new ReplayPlayback(replay);
        // For a target of 0 the loop does not run, and the expected hash is that of the freshly
        // built world.
        while (forward.tick < seekTo)
            forward.Step();
        ulong expected = forward.world.ComputeStateHash();

        var seeking = new ReplayPlayback(replay);
        seeking.SeekTo(seekFrom);
        // The target lies behind the tick already reached, so SeekTo must report true.
        bool rebuilt = seeking.SeekTo(seekTo);

        Assert.True(rebuilt);
        Assert.Equal(seekTo, seeking.tick);
        Assert.Equal(expected, seeking.world.ComputeStateHash());
    }

    [Fact]
    public void The_playback_stops_at_the_end_of_the_recording()
    {
        BattleReplay replay = RecordedBattles.Record(seed: 12, frames: 100);
        var playback = new ReplayPlayback(replay);

        playback.SeekTo(5000);

        // A target past the end is cut to the last recorded tick, 100, and a further Step returns
        // false without advancing.
        Assert.Equal(100, playback.tick);
        Assert.False(playback.Step());
        Assert.Equal(100 * Constants.logicalTimeDelta, playback.world.logicalPlayTime);
    }

    [Fact]
    public void The_file_read_back_gives_the_battle_it_was_written_from()
    {
        BattleReplay replay = RecordedBattles.Record(seed: 4, frames: 1200);

        BattleReplay read = ReplayJsonReader.Read(ReplayJsonWriter.Write(replay));

        Assert.Equal(replay.info.hashList, read.info.hashList);
        Assert.Equal(replay.commandList.Select(c => (c.GetType(), c.playTime, c.playerIndex, c.commandSerial)),
            read.commandList.Select(c => (c.GetType(), c.playTime, c.playerIndex, c.commandSerial)));
        // The lists above compare only type, time, player and serial. Playing the read replay
        // against its hashes also covers the other command data that affects the world.
        Assert.Null(new ReplayPlayback(read).FindFirstMismatch());
    }
}
