using Fivefold.Engine;

namespace Zelvan;

/// <summary>A two-faced node: shows its positive object when on, its negative object when off.</summary>
public sealed class ItemNode : Component
{
    public GameObject? positive;
    public GameObject? negative;

    public bool isPositive { get; private set; }

    public void setPositive(bool on)
    {
        isPositive = on;
        positive?.SetActive(on);
        negative?.SetActive(!on);
    }
}
