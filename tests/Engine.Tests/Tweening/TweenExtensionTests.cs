using System.Numerics;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Tests.Tweening;

/// <summary>Tests that set the process-wide default tween manager run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TweenDefaultCollection
{
    public const string Name = "tween default manager";
}

[Collection(TweenDefaultCollection.Name)]
public class TweenExtensionTests
{
    private readonly World _world = new();

    private TweenManager Tweens => _world.Tweens;

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _world.Step(0.1f);
    }

    private GameObject Make(string name, GameObject? parent = null) => new(name, parent, _world);

    [Fact]
    public void TransformTweensMoveScaleAndTurnTheObject()
    {
        var go = Make("cell");
        go.LocalPosition = new Vector2(0, 100);
        go.TweenLocalPosition(new Vector2(200, 100), 1f).SetEase(Ease.Linear);
        go.TweenScale(0f, 1f).SetEase(Ease.Linear);
        go.TweenRotation(90f, 1f).SetEase(Ease.Linear);
        Frames(5);
        Assert.Equal(100f, go.LocalPosition.X, 2);
        Assert.Equal(new Vector2(0.5f, 0.5f), go.LocalScale);
        Assert.Equal(45f, go.LocalRotation, 2);
        Frames(5);
        Assert.Equal(new Vector2(200, 100), go.LocalPosition);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void MoveXAndMoveYLeaveTheOtherAxisAlone()
    {
        var go = Make("drop");
        go.TweenLocalMoveY(-408f, 1f).SetEase(Ease.Linear);
        go.TweenLocalMoveX(50f, 0.5f).SetEase(Ease.Linear);
        Frames(10);
        Assert.Equal(new Vector2(50f, -408f), go.LocalPosition);
    }

    [Fact]
    public void WorldPositionTweenAccountsForTheParent()
    {
        var parent = Make("board");
        parent.LocalPosition = new Vector2(100, 0);
        parent.LocalScale = new Vector2(2, 2);
        var child = Make("icon", parent);
        child.TweenPosition(new Vector2(300, 40), 0.5f);
        Frames(5);
        Assert.Equal(300f, child.WorldPosition.X, 2);
        Assert.Equal(40f, child.WorldPosition.Y, 2);
        Assert.Equal(100f, child.LocalPosition.X, 2);
    }

    [Fact]
    public void WidgetFadesAndTints()
    {
        var go = Make("popup");
        var image = go.AddComponent<Image>();
        var group = go.AddComponent<CanvasGroup>();
        image.Color = ColorF.FromRgba(17, 13, 41, 220);
        image.TweenAlpha(0f, 0.4f);
        group.TweenAlpha(0.1f, 0.3f);
        Frames(4);
        Assert.Equal(0f, image.Alpha, 4);
        Assert.Equal(17 / 255f, image.Color.R, 4); // only the alpha moved
        Assert.Equal(0.1f, group.Alpha, 4);

        image.TweenColor(ColorF.White, 0.2f).SetEase(Ease.Linear);
        Frames(1);
        Assert.Equal(0.5f, image.Color.A, 3);
        Frames(1);
        Assert.Equal(ColorF.White, image.Color);
    }

    [Fact]
    public void AlphaStaysWithinZeroToOneWhenTheEaseOvershoots()
    {
        var go = Make("label");
        var group = go.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var highest = 0f;
        group.TweenAlpha(1f, 1f).SetEase(Ease.OutBack).OnUpdate(() => highest = MathF.Max(highest, group.Alpha));
        Frames(10);
        Assert.Equal(1f, highest);
    }

    [Fact]
    public void KillTweensStopsOnlyTheTweensOfThatTarget()
    {
        var go = Make("cell");
        var image = go.AddComponent<Image>();
        var other = Make("other");
        go.TweenLocalMoveX(100f, 1f);
        go.TweenScale(2f, 1f);
        image.TweenAlpha(0f, 1f);
        other.TweenLocalMoveX(100f, 1f);
        Frames(2);
        Assert.Equal(2, go.KillTweens());
        Assert.True(Tweens.IsTweening(image));
        Assert.Equal(1, image.KillTweens(complete: true));
        Assert.Equal(0f, image.Alpha);
        var x = go.LocalPosition.X;
        Frames(3);
        Assert.Equal(x, go.LocalPosition.X);
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void TweensOfADestroyedObjectStopByThemselves()
    {
        var go = Make("cell");
        var image = go.AddComponent<Image>();
        var bystander = Make("bystander");
        var completes = 0;
        go.TweenLocalMoveY(-400f, 1f).OnComplete(() => completes++);
        image.TweenAlpha(0f, 1f).OnComplete(() => completes++);
        var s = Tweens.Sequence().AppendInterval(0.2f).Append(go.TweenScale(0f, 1f));
        bystander.TweenLocalMoveY(-400f, 1f);
        go.TweenRotation(30f, 1f).Pause(); // paused ones go too
        Frames(2);
        go.Destroy();
        Frames(1); // destroyed at the end of this frame
        Frames(1);
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.False(s.IsActive);
        Assert.Equal(0, completes);
        Frames(10);
        Assert.Equal(-400f, bystander.LocalPosition.Y, 3);
    }

    [Fact]
    public void EachWorldUsesItsOwnManager()
    {
        var otherWorld = new World();
        var otherTweens = otherWorld.Tweens;
        var there = new GameObject("there", world: otherWorld);
        var here = Make("here");
        there.TweenLocalMoveX(10f, 1f);
        here.TweenLocalMoveX(10f, 1f);
        Assert.Equal(1, otherTweens.ActiveCount);
        Assert.Equal(1, Tweens.ActiveCount);
        Frames(10);
        Assert.Equal(10f, here.LocalPosition.X, 3);
        Assert.Equal(0f, there.LocalPosition.X);
    }
}
