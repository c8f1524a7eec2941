using Fivefold.Engine.Tweening;

namespace Fivefold.Engine.Tests.Tweening;

[Collection(TweenDefaultCollection.Name)]
public class TweenManagerTests
{
    [Fact]
    public void KillByIdStopsEveryTweenSharingTheIdAndSequencesHoldingOne()
    {
        var r = new Rig();
        float a = 0, b = 0, c = 0, d = 0;
        var kills = 0;
        r.Tweens.To(() => a, v => a = v, 1f, 1f).SetId(-9933).OnKill(() => kills++);
        r.Tweens.To(() => b, v => b = v, 1f, 1f).SetId(-9933).OnKill(() => kills++);
        r.Tweens.To(() => c, v => c = v, 1f, 1f).SetId(7);
        var s = r.Tweens.Sequence().Append(r.Tweens.To(() => d, v => d = v, 1f, 1f).SetId(-9933));
        r.Step(0.25f);
        Assert.Equal(3, r.Tweens.KillById(-9933));
        Assert.Equal(2, kills);
        Assert.False(s.IsActive);
        var frozen = a;
        r.Step(0.25f);
        Assert.Equal(frozen, a);
        Assert.True(c > frozen);
        Assert.Equal(1, r.Tweens.ActiveCount);
    }

    [Fact]
    public void KillByTargetWithAndWithoutCompleting()
    {
        var r = new Rig();
        var cell = new object();
        var other = new object();
        float a = 0, b = 0, c = 0;
        r.Tweens.To(() => a, v => a = v, 1f, 1f).SetTarget(cell);
        r.Tweens.To(() => b, v => b = v, 1f, 1f).SetTarget(other);
        r.Tweens.Sequence().Append(r.Tweens.To(() => c, v => c = v, 1f, 1f).SetTarget(cell));
        Assert.True(r.Tweens.IsTweening(cell));
        Assert.Equal(2, r.Tweens.Kill(cell, complete: true));
        Assert.Equal(1f, a);
        Assert.Equal(1f, c);
        Assert.False(r.Tweens.IsTweening(cell));
        Assert.True(r.Tweens.IsTweening(other));
        Assert.Equal(1, r.Tweens.KillAll());
        Assert.Equal(0, r.Tweens.ActiveCount);
    }

    [Fact]
    public void CallbacksMayKillOtherTweensDuringTheUpdate()
    {
        var r = new Rig();
        float a = 0, b = 0, c = 0;
        Tween victim = default;
        var victimKilled = 0;
        r.Tweens.To(() => a, v => a = v, 1f, 0.5f).OnComplete(() => victim.Kill());
        victim = r.Tweens.To(() => b, v => b = v, 1f, 2f).SetEase(Ease.Linear).OnKill(() => victimKilled++);
        r.Tweens.To(() => c, v => c = v, 1f, 2f).SetEase(Ease.Linear).OnUpdate(() => { if (c > 0.5f) r.Tweens.KillAll(); });
        r.Step(0.5f);
        Assert.Equal(1, victimKilled);
        Assert.Equal(0f, b); // killed before its turn in this frame
        Assert.Equal(0.25f, c, 4);
        r.Step(1f);
        Assert.Equal(0.75f, c, 4);
        Assert.Equal(0, r.Tweens.ActiveCount);
        r.Step(1f);
        Assert.Equal(0.75f, c, 4);
    }

    [Fact]
    public void TweensStartedFromCallbacksRunFromTheNextUpdate()
    {
        var r = new Rig();
        var chain = 0;
        void Next()
        {
            chain++;
            if (chain < 5) r.Tweens.Delay(0.1f, Next);
        }
        r.Tweens.Delay(0.1f, Next);
        r.Step(0.1f, 10);
        Assert.Equal(5, chain);
        Assert.Equal(0, r.Tweens.ActiveCount);
    }

    [Fact]
    public void ATweenKillingItselfFromItsUpdateStopsCleanly()
    {
        var r = new Rig();
        Tween self = default;
        var updates = 0;
        var completes = 0;
        self = r.FloatTo(1f, 1f).OnUpdate(() => { updates++; self.Kill(); }).OnComplete(() => completes++);
        r.Step(0.1f, 3);
        Assert.Equal(1, updates);
        Assert.Equal(0, completes);
        Assert.False(self.IsActive);
    }

    [Fact]
    public void CompleteRequestedFromTheTweensOwnCallbackFinishesIt()
    {
        var r = new Rig();
        Tween self = default;
        var completes = 0;
        self = r.FloatTo(4f, 1f).OnUpdate(() => self.Complete()).OnComplete(() => completes++);
        r.Step(0.1f);
        Assert.Equal(4f, r.Value);
        Assert.Equal(1, completes);
        Assert.False(self.IsActive);
    }

    [Fact]
    public void AFailingCallbackStopsOnlyItsOwnTween()
    {
        var r = new Rig();
        Log.ToStandardError = false;
        try
        {
            float a = 0;
            r.Tweens.To(() => a, v => a = v, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
            r.FloatTo(1f, 1f);
            r.Step(0.5f, 2);
            Assert.Equal(1f, r.Value, 4);
            Assert.Equal(0, r.Tweens.ActiveCount);
        }
        finally
        {
            Log.ToStandardError = true;
        }
    }

    [Fact]
    public void FailingKillAndCompleteCallbacksAreLoggedNotThrown()
    {
        var r = new Rig();
        var errors = new List<string>();
        // The log is the process's: tests of other collections (the store's save failures) write errors
        // into it at the same time, so only the tween callbacks' lines are this test's.
        void Catch(LogLevel level, string line)
        {
            if (level == LogLevel.Error && line.StartsWith("tween ", StringComparison.Ordinal)) lock (errors) errors.Add(line);
        }
        Log.ToStandardError = false;
        Log.LineWritten += Catch;
        try
        {
            r.FloatTo(1f, 0.1f).OnKill(() => throw new InvalidOperationException("kill"));
            var b = r.FloatTo(1f, 5f).OnComplete(() => throw new InvalidOperationException("complete"));
            r.Step(0.2f);
            b.Complete();
            Assert.False(b.IsActive);
            Assert.Equal(2, errors.Count);
            Assert.Single(errors, l => l.Contains("InvalidOperationException: kill", StringComparison.Ordinal));
            Assert.Single(errors, l => l.Contains("InvalidOperationException: complete", StringComparison.Ordinal));
        }
        finally
        {
            Log.LineWritten -= Catch;
            Log.ToStandardError = true;
        }
    }

    [Fact]
    public void CapacityGrowsPastTheConfiguredSizeAndObjectsAreReused()
    {
        var m = new TweenManager();
        m.SetCapacity(500, 100);
        Assert.Equal(500, m.TweenObjectsCreated);
        var values = new float[800];
        for (var i = 0; i < values.Length; i++)
        {
            var k = i;
            m.To(() => values[k], v => values[k] = v, k, 1f).SetEase(Ease.Linear);
        }
        for (var i = 0; i < 150; i++) m.Sequence().AppendInterval(1f);
        Assert.Equal(950, m.ActiveCount);
        Assert.Equal(800, m.TweenObjectsCreated);
        Assert.Equal(150, m.SequenceObjectsCreated);
        m.Update(1f, 1f);
        Assert.Equal(0, m.ActiveCount);
        for (var i = 0; i < values.Length; i++) Assert.Equal(i, values[i], 3);

        // A second wave of the same size takes pooled objects instead of new ones.
        for (var i = 0; i < values.Length; i++) m.Delay(1f, null);
        Assert.Equal(800, m.TweenObjectsCreated);
    }

    [Fact]
    public void StaticHelpersUseTheDefaultManager()
    {
        var previous = TweenManager.Default;
        try
        {
            var m = new TweenManager();
            TweenManager.Default = m;
            var got = 0f;
            Tween.Float(0f, 2f, 1f, v => got = v).SetEase(Ease.Linear);
            var called = false;
            Tween.Delay(0.5f, () => called = true);
            Sequence.Create().AppendInterval(2f);
            Assert.Equal(3, m.ActiveCount);
            m.Update(0.5f, 0.5f);
            Assert.Equal(1f, got, 4);
            Assert.True(called);
        }
        finally
        {
            TweenManager.Default = previous;
        }
    }
}
