using Fivefold.Engine;

namespace Fivefold.Engine.Tests.Core;

public class FrameTimeRecordTests
{
    [Fact]
    public void PercentilesCountOversAndTheLongestFrameComeFromTheRecordedFrames()
    {
        var record = new FrameTimeRecord();
        // 990 frames of 16 ms, 9 of 20 ms and one of 250 ms (beyond the histogram's last step).
        for (var i = 0; i < 990; i++) record.Add(16.0);
        for (var i = 0; i < 9; i++) record.Add(20.0);
        record.Add(250.0);

        Assert.Equal(1000, record.Count);
        Assert.InRange(record.Percentile(0.5), 16.0, 16.0 + FrameTimeRecord.STEP_MS);
        Assert.InRange(record.Percentile(0.99), 16.0, 16.0 + FrameTimeRecord.STEP_MS);
        Assert.InRange(record.Percentile(0.995), 20.0, 20.0 + FrameTimeRecord.STEP_MS);
        Assert.Equal(250.0, record.Percentile(1.0));
        Assert.Equal(250.0, record.LongestMs);
        Assert.Equal(10, record.CountOver(16.7));
        Assert.Equal(1, record.CountOver(33.3));
        Assert.Contains("1000 frames", record.Summary());

        record.Restart();
        Assert.Equal(0, record.Count);
        Assert.Equal(0, record.Percentile(0.99));
    }

    [Fact]
    public void TheWorldRecordsTheTimeBetweenTheEndsOfItsFrames()
    {
        var world = new World();
        for (var i = 0; i < 5; i++) world.Step();
        // The first frame's end starts the first interval.
        Assert.Equal(4, world.FrameTimes.Count);
    }
}
