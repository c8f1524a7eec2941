using Fivefold.Engine;

namespace Zelvan;

/// <summary>What a cell's picture shows.</summary>
public enum PictureKind
{
    Number,
    Rainbow,
    Angel,
    Devil,
}

/// <summary>The extra mark of a numbered tile that tells the later cycles of colours apart.</summary>
public enum TileMark
{
    None,
    Ring,
    Studs,
}

/// <summary>One row of the number look table: the colour it uses (index into the tile colours), the tile colours and the mark.</summary>
public readonly record struct NumberLook(int colour, string top, string bottom, bool darkText, TileMark mark);

/// <summary>The picture of a look: tile colours, the colour of its number and its kind.</summary>
public sealed class CellPicture
{
    public ColorF top;
    public ColorF bottom;
    public ColorF textColor;
    public PictureKind kind;
    public TileMark mark;

    public CellPicture(ColorF top, ColorF bottom, ColorF textColor, PictureKind kind = PictureKind.Number)
    {
        this.top = top;
        this.bottom = bottom;
        this.textColor = textColor;
        this.kind = kind;
    }
}

/// <summary>Look of one number: its picture and the templates of its blaster and explosion effects.</summary>
public sealed class SuitData
{
    public CellPicture icon;

    /// <summary>Builds the one-cell blaster projectile of this look under the given parent.</summary>
    public Func<GameObject, GameObject> prefabOneCellBlast;

    /// <summary>Builds the explosion effect of this look under the given parent.</summary>
    public Func<GameObject, GameObject> prefabCellExplosionFx;

    public SuitData(CellPicture icon, Func<GameObject, GameObject> prefabOneCellBlast, Func<GameObject, GameObject> prefabCellExplosionFx)
    {
        this.icon = icon;
        this.prefabOneCellBlast = prefabOneCellBlast;
        this.prefabCellExplosionFx = prefabCellExplosionFx;
    }
}
