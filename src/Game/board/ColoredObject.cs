using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>Shows exactly one of nine coloured child objects, one per <see cref="ObjectColor"/>.</summary>
public sealed class ColoredObject : Component
{
    /// <summary>The nine children, in <see cref="ObjectColor"/> order.</summary>
    public readonly GameObject?[] colorObjects = new GameObject?[9];

    public ObjectColor current { get; private set; } = ObjectColor.Red;

    public void setColor(ObjectColor color)
    {
        colorObjects[(int)current]?.SetActive(false);
        current = color;
        colorObjects[(int)color]?.SetActive(true);
    }

    public void setRed() => setColor(ObjectColor.Red);
    public void setOrange() => setColor(ObjectColor.Orange);
    public void setYellow() => setColor(ObjectColor.Yellow);
    public void setGreenLight() => setColor(ObjectColor.GreenLight);
    public void setGreenDark() => setColor(ObjectColor.GreenDark);
    public void setCyan() => setColor(ObjectColor.Cyan);
    public void setBlue() => setColor(ObjectColor.Blue);
    public void setPurple() => setColor(ObjectColor.Purple);
    public void setPink() => setColor(ObjectColor.Pink);
}

/// <summary>Keeps its object on the top edge of the board (the board's half height above its centre).</summary>
public sealed class BoardTopEdgeAlign : Component
{
    protected override void Start() => GameObject.LocalPosition = new Vector2(0, 510);
}
