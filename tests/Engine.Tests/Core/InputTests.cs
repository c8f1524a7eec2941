using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Input;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Tests.Core;

public class InputTests
{
    private sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler, IPointerEnterHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnDrag(PointerEventData e) => Events.Add($"drag {e.WorldPosition.X - e.PressWorldPosition.X:0.##}");
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    }

    private static (World, Probe, Probe) TwoTargets()
    {
        var world = new World();
        Probe Make(string name, float x)
        {
            var go = new GameObject(name, world: world) { LocalPosition = new(x, 0), Size = new(100, 100) };
            go.AddComponent<Hitbox>();
            return go.AddComponent<Probe>();
        }
        return (world, Make("left", 0), Make("right", 150));
    }

    [Fact]
    public void ClickNeedsPressAndReleaseWithoutDrag()
    {
        var (world, left, _) = TwoTargets();
        world.Input.Simulate(new(5, 0), true); world.Step();
        world.Input.Simulate(new(9, 3), true); world.Step(); // within the drag threshold
        world.Input.Simulate(new(9, 3), false); world.Step();
        Assert.Equal(["enter", "down", "up", "click"], left.Events);

        left.Events.Clear();
        world.Input.Simulate(new(0, 0), true); world.Step();
        world.Input.Simulate(new(30, 0), true); world.Step();
        world.Input.Simulate(new(0, 0), false); world.Step();
        Assert.Equal(["down", "drag 0.3", "up"], left.Events); // dragged: no click
    }

    [Fact]
    public void DragKeepsGoingToThePressedObjectAndEnterFollowsThePointer()
    {
        var (world, left, right) = TwoTargets();
        world.Input.Simulate(new(0, 0), true); world.Step();
        world.Input.Simulate(new(150, 0), true); world.Step();
        world.Input.Simulate(new(150, 0), false); world.Step();
        Assert.Equal(["enter", "down", "drag 1.5", "up"], left.Events);
        Assert.Equal(["enter"], right.Events);
    }

    [Fact]
    public void TopmostTargetWinsAndNonBlockingGroupsLetTouchesThrough()
    {
        var (world, left, _) = TwoTargets();
        var cover = new GameObject("cover", world: world) { Size = new(100, 100) };
        cover.AddComponent<Hitbox>();
        var coverProbe = cover.AddComponent<Probe>();
        world.Input.Simulate(new(0, 0), true); world.Step();
        world.Input.Simulate(new(0, 0), false); world.Step();
        Assert.Contains("click", coverProbe.Events);
        Assert.DoesNotContain("click", left.Events);

        cover.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        world.Input.Simulate(new(0, 0), true); world.Step();
        world.Input.Simulate(new(0, 0), false); world.Step();
        Assert.Contains("click", left.Events);
    }

    [Fact]
    public void ButtonIgnoresClicksInsideNonInteractableGroup()
    {
        var world = new World();
        var panel = new GameObject("panel", world: world);
        var go = new GameObject("b", panel) { Size = new(200, 120) };
        go.AddComponent<Image>().RaycastTarget = true;
        var button = go.AddComponent<Button>();
        var clicks = 0;
        button.OnClick += () => clicks++;
        void Tap()
        {
            world.Input.Simulate(new(0, 0), true); world.Step();
            world.Input.Simulate(new(0, 0), false); world.Step();
        }
        Tap();
        panel.AddComponent<CanvasGroup>().Interactable = false;
        Tap();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void BackKeyIsSeenForOneFrame()
    {
        var world = new World();
        world.Input.SimulateBack();
        world.Step();
        Assert.True(world.Input.BackPressed);
        world.Step();
        Assert.False(world.Input.BackPressed);
    }
}
