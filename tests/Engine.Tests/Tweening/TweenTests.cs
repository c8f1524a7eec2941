using System.Numerics;
using Fivefold.Engine.Tweening;

namespace Fivefold.Engine.Tests.Tweening;

/// <summary>A thing with animatable values, and a manager stepped in fixed frames.</summary>
internal sealed class Rig
{
    public readonly TweenManager Tweens = new();
    public float Value;
    public Vector2 Position;
    public ColorF Color = ColorF.White;

    public Tween FloatTo(float to, float duration) => Tweens.To(() => Value, v => Value = v, to, duration).SetEase(Ease.Linear);
    public Tween MoveTo(Vector2 to, float duration) => Tweens.To(() => Position, v => Position = v, to, duration).SetEase(Ease.Linear);

    public void Step(float dt, int frames = 1)
    {
        for (var i = 0; i < frames; i++) Tweens.Update(dt, dt);
    }
}

public class TweenTests
{
    [Fact]
    public void RunsFromTheCurrentValueToTheEndWithTheEase()
    {
        var r = new Rig { Value = 10f };
        var done = 0;
        var t = r.Tweens.To(() => r.Value, v => r.Value = v, 20f, 1f).SetEase(Ease.InQuad).OnComplete(() => done++);
        r.Step(0.5f);
        Assert.Equal(12.5f, r.Value, 4);
        Assert.True(t.IsActive);
        r.Step(0.5f);
        Assert.Equal(20f, r.Value, 4);
        Assert.Equal(1, done);
        Assert.False(t.IsActive);
        r.Step(0.5f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void DefaultEaseIsOutQuad()
    {
        var r = new Rig();
        r.Tweens.To(() => r.Value, v => r.Value = v, 1f, 1f);
        r.Step(0.5f);
        Assert.Equal(0.75f, r.Value, 4);
    }

    [Fact]
    public void StartValueIsCapturedWhenTheDelayEnds()
    {
        var r = new Rig { Value = 0f };
        var started = 0;
        r.FloatTo(10f, 1f).SetDelay(0.5f).OnStart(() => started++);
        r.Step(0.25f);
        Assert.Equal(0, started);
        r.Value = 6f; // something else moved it during the delay
        r.Step(0.25f);
        Assert.Equal(1, started);
        Assert.Equal(6f, r.Value, 4);
        r.Step(0.5f);
        Assert.Equal(8f, r.Value, 4);
        r.Step(0.5f);
        Assert.Equal(10f, r.Value, 4);
        Assert.Equal(1, started);
    }

    [Fact]
    public void VectorAndColourTweensMoveEveryChannel()
    {
        var r = new Rig { Position = new Vector2(0, 100) };
        r.MoveTo(new Vector2(50, 0), 2f);
        r.Tweens.To(() => r.Color, c => r.Color = c, ColorF.Clear, 2f).SetEase(Ease.Linear);
        r.Step(1f);
        Assert.Equal(25f, r.Position.X, 3);
        Assert.Equal(50f, r.Position.Y, 3);
        Assert.Equal(0.5f, r.Color.R, 4);
        Assert.Equal(0.5f, r.Color.A, 4);
    }

    [Fact]
    public void ColourChannelsStayInsideZeroToOneWhenTheEaseOvershoots()
    {
        var r = new Rig { Color = ColorF.Black };
        r.Tweens.To(() => r.Color, c => r.Color = c, ColorF.White, 1f).SetEase(Ease.OutBack);
        r.Step(0.7f);
        Assert.Equal(1f, r.Color.R, 4);
    }

    [Fact]
    public void YoyoLoopsGoThereAndBack()
    {
        var r = new Rig { Value = 0f };
        var completes = 0;
        r.FloatTo(10f, 1f).SetLoops(2, LoopType.Yoyo).OnComplete(() => completes++);
        r.Step(0.5f);
        Assert.Equal(5f, r.Value, 4);
        r.Step(0.75f);
        Assert.Equal(7.5f, r.Value, 4); // a quarter of the way back
        r.Step(0.75f);
        Assert.Equal(0f, r.Value, 4);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void YoyoPlaysTheEaseBackwardsOnTheReturn()
    {
        var r = new Rig();
        r.Tweens.To(() => r.Value, v => r.Value = v, 1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        r.Step(1.25f);
        Assert.Equal(0.5625f, r.Value, 4); // InQuad(0.75)
    }

    [Fact]
    public void RestartLoopsJumpBackToTheStart()
    {
        var r = new Rig { Value = 0f };
        var t = r.FloatTo(10f, 1f).SetLoops(3);
        r.Step(1.25f);
        Assert.Equal(2.5f, r.Value, 4);
        r.Step(1f);
        Assert.Equal(2.5f, r.Value, 4);
        Assert.True(t.IsActive);
        r.Step(1f);
        Assert.Equal(10f, r.Value, 4);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void IncrementalLoopsKeepAdding()
    {
        var r = new Rig { Value = 1f };
        r.FloatTo(3f, 1f).SetLoops(3, LoopType.Incremental);
        r.Step(1.5f);
        Assert.Equal(4f, r.Value, 4);
        r.Step(2f);
        Assert.Equal(7f, r.Value, 4);
    }

    [Fact]
    public void EndlessLoopsKeepGoingAndNeverComplete()
    {
        var r = new Rig();
        var completes = 0;
        var t = r.FloatTo(1f, 0.8f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completes++);
        r.Step(1f / 60f, 60 * 60 * 10); // ten minutes
        Assert.True(t.IsActive);
        Assert.Equal(0, completes);
        Assert.InRange(r.Value, 0f, 1f);
        var before = r.Value;
        r.Step(0.2f);
        Assert.NotEqual(before, r.Value);
        Assert.Equal(1, r.Tweens.ActiveCount);
    }

    [Fact]
    public void EndlessYoyoStaysInStepAfterALongRun()
    {
        // 4000 loops of 0.5 s: an even number, so it is back at the start, then a quarter loop on.
        var r = new Rig();
        r.FloatTo(1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        r.Step(0.25f, 8000);
        Assert.Equal(0f, r.Value, 3);
        r.Step(0.125f);
        Assert.Equal(0.25f, r.Value, 3);
    }

    [Fact]
    public void SpeedBasedDurationIsDistanceOverSpeedAtStart()
    {
        var r = new Rig { Position = new Vector2(0, 0) };
        var t = r.MoveTo(new Vector2(300, 400), 250f).SetSpeedBased().SetDelay(0.5f);
        r.Step(0.4f);
        r.Position = new Vector2(0, -100); // 300 by 500 away when it starts: 583.1 units, 2.33 s
        r.Step(0.11f);
        Assert.Equal(MathF.Sqrt(300 * 300 + 500 * 500) / 250f, t.Duration, 3);
        r.Step(1f);
        Assert.True(t.IsActive);
        r.Step(1.4f);
        Assert.False(t.IsActive);
        Assert.Equal(new Vector2(300, 400), r.Position);
    }

    [Fact]
    public void SpeedBasedFloatAtZeroDistanceCompletesAtOnce()
    {
        var r = new Rig { Value = 5f };
        var done = false;
        r.FloatTo(5f, 100f).SetSpeedBased().OnComplete(() => done = true);
        r.Step(0.01f);
        Assert.True(done);
    }

    [Fact]
    public void RelativeEndIsStartPlusChangeCapturedAfterTheDelay()
    {
        var r = new Rig { Position = new Vector2(10, 10) };
        r.MoveTo(new Vector2(0, 150), 1f).SetRelative().SetDelay(1f);
        r.Step(0.5f);
        r.Position = new Vector2(20, 20);
        r.Step(0.5f);
        r.Step(1f);
        Assert.Equal(new Vector2(20, 170), r.Position);
    }

    [Fact]
    public void FromShowsTheGivenStartAtOnce()
    {
        var r = new Rig { Value = 1f };
        r.FloatTo(1f, 1f).From(0f).SetDelay(1f);
        Assert.Equal(0f, r.Value);
        r.Step(1.5f);
        Assert.Equal(0.5f, r.Value, 4);
    }

    [Fact]
    public void FloatHelperRunsBetweenGivenValues()
    {
        var r = new Rig();
        var seen = new List<float>();
        r.Tweens.Float(100f, 0f, 1f, seen.Add).SetEase(Ease.Linear);
        r.Step(0.25f, 4);
        Assert.Equal(new[] { 75f, 50f, 25f, 0f }, seen);
    }

    [Fact]
    public void DelayedCallRunsOnceAfterItsTime()
    {
        var r = new Rig();
        var calls = 0;
        r.Tweens.Delay(0.5f, () => calls++);
        r.Step(0.3f);
        Assert.Equal(0, calls);
        r.Step(0.3f);
        Assert.Equal(1, calls);
        r.Step(1f);
        Assert.Equal(1, calls);
        Assert.Equal(0, r.Tweens.ActiveCount);
    }

    [Fact]
    public void UnscaledTweensFollowRealTime()
    {
        var r = new Rig();
        float a = 0, b = 0;
        r.Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear);
        r.Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        r.Tweens.Update(0f, 0.5f); // the game is paused (time scale 0)
        Assert.Equal(0f, a);
        Assert.Equal(0.5f, b, 4);
    }

    [Fact]
    public void PausedTweensHoldStill()
    {
        var r = new Rig();
        var t = r.FloatTo(1f, 1f);
        r.Step(0.25f);
        t.Pause();
        Assert.False(t.IsPlaying);
        r.Step(0.5f);
        Assert.Equal(0.25f, r.Value, 4);
        t.Play();
        r.Step(0.25f);
        Assert.Equal(0.5f, r.Value, 4);
        Assert.Equal(0.5f, t.Elapsed, 4);
    }

    [Fact]
    public void CompleteJumpsToTheEndAndRunsCallbacksOnce()
    {
        var r = new Rig();
        var log = new List<string>();
        var t = r.FloatTo(8f, 1f).SetDelay(2f).SetLoops(3, LoopType.Yoyo)
            .OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        t.Complete();
        Assert.Equal(8f, r.Value, 4); // an odd number of yoyo loops ends at the end value
        Assert.Equal(new[] { "start", "complete", "kill" }, log);
        Assert.False(t.IsActive);
        t.Complete();
        t.Kill();
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void KillStopsWhereItIsUnlessAskedToComplete()
    {
        var r = new Rig();
        var completes = 0;
        var a = r.FloatTo(1f, 1f).OnComplete(() => completes++);
        float other = 0;
        var b = r.Tweens.To(() => other, v => other = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        r.Step(0.5f);
        a.Kill();
        b.Kill(complete: true);
        r.Step(0.5f);
        Assert.Equal(0.5f, r.Value, 4);
        Assert.Equal(1f, other, 4);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void OldHandleDoesNotReachAReusedTween()
    {
        var r = new Rig();
        var old = r.FloatTo(1f, 0.1f);
        r.Step(0.2f); // completes; the object goes back to the pool
        float other = 0;
        var fresh = r.Tweens.To(() => other, v => other = v, 1f, 1f).SetEase(Ease.Linear);
        old.Kill();
        old.SetDelay(5f).OnComplete(() => throw new InvalidOperationException("stale handle reached the new tween"));
        old.Pause();
        r.Step(1f);
        Assert.False(old.IsActive);
        Assert.NotEqual(old, fresh);
        Assert.Equal(1f, other, 4);
    }

    [Fact]
    public void ZeroDurationCompletesOnTheFirstUpdate()
    {
        var r = new Rig { Value = 3f };
        var done = 0;
        r.FloatTo(9f, 0f).OnComplete(() => done++);
        r.Step(0.016f);
        Assert.Equal(9f, r.Value);
        Assert.Equal(1, done);
    }

    [Fact]
    public void FlashWithAnEvenCountEndsWhereItStarted()
    {
        var r = new Rig { Value = 1f };
        r.FloatTo(0f, 0.4f).SetEase(Ease.Flash, 10);
        r.Step(0.04f);
        Assert.Equal(0f, r.Value, 3);
        r.Step(0.04f);
        Assert.Equal(1f, r.Value, 3);
        r.Step(0.4f);
        Assert.Equal(1f, r.Value, 3);
    }

    [Fact]
    public void DefaultHandleIsInert()
    {
        var t = default(Tween);
        Assert.False(t.IsActive);
        t.SetEase(Ease.InBack).SetLoops(-1).Kill();
        t.Complete();
        Assert.Equal(0f, t.Duration);
    }

    [Fact]
    public void CompletingAnEndlessTweenFinishesTheCurrentLoop()
    {
        var r = new Rig();
        var completes = 0;
        var t = r.FloatTo(10f, 1f).SetLoops(-1, LoopType.Incremental).OnComplete(() => completes++);
        r.Step(2.5f);
        Assert.Equal(25f, r.Value, 4);
        t.Complete();
        Assert.Equal(30f, r.Value, 4);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive);
    }
}
