using Fivefold.Engine.Tweening;

namespace Fivefold.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void AppendedTweensRunOneAfterAnotherFromWhereThePreviousEnded()
    {
        var r = new Rig { Value = 0f };
        var s = r.Tweens.Sequence()
            .Append(r.FloatTo(10f, 1f))
            .Append(r.FloatTo(30f, 2f));
        Assert.Equal(3f, s.Duration, 4);
        r.Step(0.5f);
        Assert.Equal(5f, r.Value, 4);
        r.Step(1.5f); // half way through the second: it started from 10
        Assert.Equal(20f, r.Value, 4);
        r.Step(1f);
        Assert.Equal(30f, r.Value, 4);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void NestedTweensAreDrivenOnlyByTheirSequence()
    {
        var r = new Rig();
        var inner = r.FloatTo(1f, 1f);
        var s = r.Tweens.Sequence().AppendInterval(1f).Append(inner);
        Assert.Equal(1, r.Tweens.ActiveCount);
        r.Step(0.5f);
        Assert.Equal(0f, r.Value); // not updated on its own while the interval runs
        inner.Kill(); // ignored: the sequence owns it
        r.Step(1f);
        Assert.Equal(0.5f, r.Value, 4);
        s.Kill();
        Assert.False(inner.IsActive);
        Assert.Equal(0, r.Tweens.ActiveCount);
    }

    [Fact]
    public void CallbacksAndCompletionsFireInTimelineOrderAtTheirTimes()
    {
        var r = new Rig();
        var log = new List<string>();
        var clock = 0f;
        void Note(string what) => log.Add(FormattableString.Invariant($"{what}@{clock:0.000}"));
        float a = 0, b = 0;
        r.Tweens.Sequence()
            .AppendCallback(() => Note("begin"))
            .Append(r.Tweens.To(() => a, v => a = v, 1f, 1f).OnComplete(() => Note("a")))
            .AppendCallback(() => Note("after-a"))
            .Join(r.Tweens.To(() => b, v => b = v, 1f, 0.5f).OnStart(() => Note("b-start")).OnComplete(() => Note("b")))
            .InsertCallback(0.5f, () => Note("half"))
            .AppendInterval(0.5f)
            .AppendCallback(() => Note("end"))
            .OnComplete(() => Note("done"));
        for (var i = 0; i < 20; i++)
        {
            clock += 0.125f;
            r.Step(0.125f);
        }
        Assert.Equal(new[] { "begin@0.125", "half@0.500", "a@1.000", "after-a@1.000", "b-start@1.000", "b@1.500", "end@2.000", "done@2.000" }, log);
    }

    [Fact]
    public void OneLongStepStillRunsEverythingInOrder()
    {
        var r = new Rig();
        var log = new List<string>();
        float a = 0;
        r.Tweens.Sequence()
            .Append(r.Tweens.To(() => a, v => a = v, 1f, 1f).OnStart(() => log.Add("a-start")).OnComplete(() => log.Add("a")))
            .AppendCallback(() => log.Add("cb"))
            .Append(r.FloatTo(5f, 1f).OnComplete(() => log.Add("b")))
            .OnComplete(() => log.Add("done"));
        r.Step(10f);
        Assert.Equal(new[] { "a-start", "a", "cb", "b", "done" }, log);
        Assert.Equal(1f, a);
        Assert.Equal(5f, r.Value);
    }

    [Fact]
    public void InsertPlacesATweenAtAnAbsoluteTimeAndCanLengthenTheTimeline()
    {
        var r = new Rig();
        float other = 0;
        var s = r.Tweens.Sequence()
            .Append(r.FloatTo(1f, 1f))
            .Insert(0.5f, r.Tweens.To(() => other, v => other = v, 4f, 2f).SetEase(Ease.Linear));
        Assert.Equal(2.5f, s.Duration, 4);
        r.Step(0.5f);
        Assert.Equal(0f, other);
        r.Step(1f);
        Assert.Equal(2f, other, 4);
        Assert.Equal(1f, r.Value, 4);
    }

    [Fact]
    public void PrependIntervalDelaysEverything()
    {
        var r = new Rig();
        var called = 0f;
        var t = 0f;
        r.Tweens.Sequence()
            .AppendCallback(() => called = t)
            .Append(r.FloatTo(1f, 1f))
            .PrependInterval(0.5f);
        t = 0.25f; r.Step(0.25f);
        Assert.Equal(0f, called);
        t = 0.5f; r.Step(0.25f);
        Assert.Equal(0.5f, called);
        r.Step(0.5f);
        Assert.Equal(0.5f, r.Value, 4);
    }

    [Fact]
    public void RestartLoopsReplayFromTheFirstTweensStart()
    {
        var r = new Rig { Value = 0f };
        var ticks = 0;
        var completes = 0;
        var s = r.Tweens.Sequence()
            .AppendCallback(() => ticks++)
            .Append(r.FloatTo(10f, 1f))
            .Append(r.FloatTo(20f, 1f))
            .SetLoops(2)
            .OnComplete(() => completes++);
        r.Step(0.5f);
        Assert.Equal(5f, r.Value, 4);
        r.Step(2f); // into the second loop: back at the first tween's start
        Assert.Equal(5f, r.Value, 4);
        Assert.Equal(2, ticks);
        r.Step(1f);
        Assert.Equal(15f, r.Value, 4); // the second tween still runs from 10
        r.Step(1f);
        Assert.Equal(20f, r.Value, 4);
        Assert.Equal(1, completes);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void YoyoLoopsPlayTheTimelineBackwards()
    {
        var r = new Rig { Value = 0f };
        r.Tweens.Sequence()
            .Append(r.FloatTo(10f, 1f))
            .Append(r.FloatTo(20f, 1f))
            .SetLoops(2, LoopType.Yoyo);
        r.Step(1.5f);
        Assert.Equal(15f, r.Value, 4);
        r.Step(1f); // half a second back from the end
        Assert.Equal(15f, r.Value, 4);
        r.Step(1f);
        Assert.Equal(5f, r.Value, 4);
        r.Step(1f);
        Assert.Equal(0f, r.Value, 4);
        Assert.Equal(0, r.Tweens.ActiveCount);
    }

    [Fact]
    public void EndlessSequenceKeepsLooping()
    {
        var r = new Rig();
        var ticks = 0;
        var s = r.Tweens.Sequence().AppendInterval(0.5f).AppendCallback(() => ticks++).SetLoops(-1);
        r.Step(0.1f, 100);
        Assert.True(s.IsActive);
        Assert.InRange(ticks, 19, 20);
    }

    [Fact]
    public void SequenceDelayWaitsBeforeTheTimeline()
    {
        var r = new Rig { Value = 2f };
        r.Tweens.Sequence().Append(r.FloatTo(4f, 1f)).SetDelay(1f);
        r.Step(0.5f);
        r.Value = 0f;
        r.Step(1f);
        Assert.Equal(2f, r.Value, 4); // started from 0 when the delay ended, half way now
    }

    [Fact]
    public void CompleteRunsTheRestOfTheTimeline()
    {
        var r = new Rig();
        var log = new List<string>();
        var s = r.Tweens.Sequence()
            .Append(r.FloatTo(1f, 1f))
            .AppendCallback(() => log.Add("cb"))
            .Append(r.FloatTo(3f, 1f))
            .OnComplete(() => log.Add("done"));
        r.Step(0.2f);
        s.Complete();
        Assert.Equal(3f, r.Value, 4);
        Assert.Equal(new[] { "cb", "done" }, log);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void SequencesNest()
    {
        var r = new Rig();
        var inner = r.Tweens.Sequence().Append(r.FloatTo(1f, 1f)).Append(r.FloatTo(2f, 1f));
        var outer = r.Tweens.Sequence().AppendInterval(1f).Append(inner).Append(r.FloatTo(0f, 1f));
        Assert.Equal(4f, outer.Duration, 4);
        r.Step(2.5f);
        Assert.Equal(1.5f, r.Value, 4);
        r.Step(1f);
        Assert.Equal(1f, r.Value, 4);
        Assert.Equal(1, r.Tweens.ActiveCount);
    }

    [Fact]
    public void AddingToAStartedSequenceOrASequenceToItselfIsIgnored()
    {
        var r = new Rig();
        var s = r.Tweens.Sequence().AppendInterval(1f);
        s.Append(s);
        r.Step(0.1f);
        var late = r.FloatTo(5f, 1f);
        s.Append(late);
        Assert.Equal(1f, s.Duration, 4);
        r.Step(1f);
        Assert.Equal(5f, r.Value, 4); // the late tween ran on its own
    }

    [Fact]
    public void SpeedBasedTweensInASequenceGetTheirLengthWhenAdded()
    {
        var r = new Rig { Value = 0f };
        var s = r.Tweens.Sequence()
            .Append(r.FloatTo(-408f, 1800f).SetSpeedBased()) // 408 units at 1800 per second
            .AppendInterval(0.1f);
        Assert.Equal(408f / 1800f + 0.1f, s.Duration, 4);
        var relative = r.Tweens.Sequence().Append(r.FloatTo(100f, 50f).SetRelative().SetSpeedBased());
        Assert.Equal(2f, relative.Duration, 4);
    }

    [Fact]
    public void ASequenceKilledFromItsOwnCallbackStopsAtOnce()
    {
        var r = new Rig();
        Sequence s = default;
        var after = 0;
        var killed = 0;
        s = r.Tweens.Sequence()
            .AppendCallback(() => s.Kill())
            .AppendCallback(() => after++)
            .Append(r.FloatTo(1f, 1f))
            .OnKill(() => killed++);
        r.Step(2f);
        Assert.Equal(0, after);
        Assert.Equal(1, killed);
        Assert.Equal(0f, r.Value);
        Assert.Equal(0, r.Tweens.ActiveCount);
    }

    [Fact]
    public void StaleSequenceHandleDoesNotReachAReusedSequence()
    {
        var r = new Rig();
        var old = r.Tweens.Sequence().AppendInterval(0.1f);
        r.Step(0.2f);
        var calls = 0;
        var fresh = r.Tweens.Sequence().AppendCallback(() => calls++).AppendInterval(1f);
        old.Kill();
        old.AppendCallback(() => calls += 100).SetLoops(-1);
        r.Step(0.5f);
        Assert.False(old.IsActive);
        Assert.True(fresh.IsActive);
        Assert.Equal(1, calls);
        Assert.Equal(1f, fresh.Duration, 4);
    }
}
