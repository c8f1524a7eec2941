using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// A two-way switch between two objects (for example an enabled and a greyed-out button): positive
/// shows the first and hides the second, negative the reverse. Left unset, the first is the
/// switch's own object and the second its next sibling.
/// </summary>
public sealed class ItemNode : Component
{
    public GameObject? itemPositive;
    public GameObject? itemNegative;

    /// <summary>Short names of the two items, as the switch builders of the popups use them.</summary>
    public GameObject? positive
    {
        get => itemPositive;
        set => itemPositive = value;
    }

    /// <inheritdoc cref="positive"/>
    public GameObject? negative
    {
        get => itemNegative;
        set => itemNegative = value;
    }

    /// <summary>The side last chosen with <see cref="setPositive"/>.</summary>
    public bool isPositive { get; private set; }

    private bool _resolved;

    // The default items are looked up at first use: a builder adds the siblings after the switch.
    private void resolve()
    {
        if (_resolved) return;
        _resolved = true;
        itemPositive ??= GameObject;
        if (itemNegative == null && GameObject.Parent is { } parent)
        {
            var next = GameObject.SiblingIndex + 1;
            if (next < parent.Children.Count) itemNegative = parent.Children[next];
        }
    }

    /// <summary>Shows <see cref="itemPositive"/> and hides <see cref="itemNegative"/> when <paramref name="b"/> is true; the reverse otherwise.</summary>
    public void setPositive(bool b)
    {
        resolve();
        isPositive = b;
        itemPositive?.SetActive(b);
        itemNegative?.SetActive(!b);
    }

    /// <summary>Hides both.</summary>
    public void setInactive()
    {
        resolve();
        itemPositive?.SetActive(false);
        itemNegative?.SetActive(false);
    }
}

/// <summary>The three states of an <see cref="ItemNode3"/>.</summary>
public enum TriState
{
    State1 = 0,
    State2 = 1,
    State3 = 2,
}

/// <summary>
/// A three-way switch: shows exactly the item of the state. Left unset, the items are the
/// switch's own object and its next two siblings.
/// </summary>
public sealed class ItemNode3 : Component
{
    public GameObject? item1;
    public GameObject? item2;
    public GameObject? item3;

    private bool _resolved;

    private void resolve()
    {
        if (_resolved) return;
        _resolved = true;
        item1 ??= GameObject;
        if (GameObject.Parent is not { } parent) return;
        var at = GameObject.SiblingIndex;
        if (item2 == null && at + 1 < parent.Children.Count) item2 = parent.Children[at + 1];
        if (item3 == null && at + 2 < parent.Children.Count) item3 = parent.Children[at + 2];
    }

    /// <summary>Shows the item of <paramref name="state"/> and hides the other two.</summary>
    public void setState(TriState state)
    {
        resolve();
        item1?.SetActive(state == TriState.State1);
        item2?.SetActive(state == TriState.State2);
        item3?.SetActive(state == TriState.State3);
    }

    /// <summary>Hides all three.</summary>
    public void setInactive()
    {
        resolve();
        item1?.SetActive(false);
        item2?.SetActive(false);
        item3?.SetActive(false);
    }
}
