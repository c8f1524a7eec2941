using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The board's look table: one row per number look (tile colours, number colour), the rainbow and
/// cash-cell looks, and how a look is put on a cell's picture.
/// </summary>
public static class CellLooks
{
    /// <summary>Tile size inside the 204-unit pitch.</summary>
    public const float TILE_SIZE = 186f;
    public const float TILE_RADIUS = 34f;
    public const float NUMBER_FONT_SIZE = 104f;

    private static readonly ColorF White = ColorF.White;
    private static readonly ColorF Ink = ColorF.FromHex("#3A2A10");

    /// <summary>The twelve tile colours (top, bottom, dark number) the number looks are made from.</summary>
    public static readonly (string top, string bottom, bool darkText)[] TileColors =
    {
        ("#FF6B6B", "#E0364A", false), // red
        ("#FFA552", "#F0752A", false), // orange
        ("#FFE066", "#F5B82E", true),  // yellow
        ("#A8E063", "#6CC13A", false), // light green
        ("#3FBF7F", "#1F8F5A", false), // dark green
        ("#4DD8E8", "#1FA6C9", false), // cyan
        ("#5C9DFF", "#2F64E0", false), // blue
        ("#B07CFF", "#7B45E0", false), // purple
        ("#FF7EC8", "#E0479E", false), // pink
        ("#F4EDE1", "#D9CBB3", true),  // cream
        ("#8A93A8", "#5D6680", false), // slate
        ("#FFD54A", "#D9A21A", true),  // gold
    };

    /// <summary>
    /// Number looks in order: number n takes row (n - 1) mod count. Numbers 1 to 12 are plain tiles;
    /// 13 to 24 carry a white ring and 25 to 36 four corner studs, each cycle on the colours shifted
    /// by a few places, so a number never shares its colour with the numbers next to it and no two
    /// numbers up to 36 look the same.
    /// </summary>
    public static readonly NumberLook[] NumberLooks = buildTable();

    private static NumberLook[] buildTable()
    {
        var marks = new[] { (TileMark.None, 0), (TileMark.Ring, 6), (TileMark.Studs, 3) };
        var table = new NumberLook[TileColors.Length * marks.Length];
        for (var k = 0; k < marks.Length; k++)
        {
            for (var i = 0; i < TileColors.Length; i++)
            {
                var colour = (i + marks[k].Item2) % TileColors.Length;
                var (top, bottom, dark) = TileColors[colour];
                table[k * TileColors.Length + i] = new NumberLook(colour, top, bottom, dark, marks[k].Item1);
            }
        }
        return table;
    }

    /// <summary>The look row of number <paramref name="number"/> (1 and up).</summary>
    public static NumberLook lookOf(int number) => NumberLooks[(number - 1) % NumberLooks.Length];

    /// <summary>Bands of the rainbow tile, top to bottom.</summary>
    public static readonly string[] RainbowBands = { "#FF5A5A", "#FFA94D", "#FFE14D", "#6CD96C", "#4DA6FF", "#A77BFF" };

    private static SuitData? _angel;
    private static SuitData? _devil;

    /// <summary>Builds the number looks of the table.</summary>
    public static List<SuitData> buildNumberLooks()
    {
        var list = new List<SuitData>();
        foreach (var look in NumberLooks)
        {
            var picture = new CellPicture(ColorF.FromHex(look.top), ColorF.FromHex(look.bottom), look.darkText ? Ink : White) { mark = look.mark };
            list.Add(new SuitData(picture, parent => BlasterFx.buildProjectile(parent, picture.bottom), parent => BlasterFx.buildImpact(parent, picture.top)));
        }
        return list;
    }

    public static SuitData buildRainbowLook()
    {
        var picture = new CellPicture(ColorF.FromHex("#FFFFFF"), ColorF.FromHex("#E8E0FF"), White, PictureKind.Rainbow);
        return new SuitData(picture, parent => BlasterFx.buildProjectile(parent, ColorF.FromHex("#FF5AC8")), parent => BlasterFx.buildImpact(parent, ColorF.White));
    }

    /// <summary>Looks of the Angel (-11) and Devil (-12) cash cells; null for any other number.</summary>
    public static SuitData? specialLook(int number)
    {
        if (number == GameController.CELL_AGL_NUMBER)
        {
            return _angel ??= new SuitData(new CellPicture(ColorF.FromHex("#4FC3F7"), ColorF.FromHex("#1565C0"), White, PictureKind.Angel),
                parent => BlasterFx.buildProjectile(parent, ColorF.FromHex("#4FC3F7")), parent => BlasterFx.buildImpact(parent, ColorF.FromHex("#B3E5FC")));
        }
        if (number == GameController.CELL_DVL_NUMBER)
        {
            return _devil ??= new SuitData(new CellPicture(ColorF.FromHex("#FFB74D"), ColorF.FromHex("#E65100"), White, PictureKind.Devil),
                parent => BlasterFx.buildProjectile(parent, ColorF.FromHex("#FF8A3D")), parent => BlasterFx.buildImpact(parent, ColorF.FromHex("#FFE0B2")));
        }
        return null;
    }

    /// <summary>Puts a look's picture on the cell's icon, its shadow and its extra layers.</summary>
    public static void applyPicture(Cell cell, CellPicture picture)
    {
        cell.imgIcon.Color = picture.top;
        cell.imgIcon.GradientBottom = picture.bottom;
        cell.imgShadow.Color = ColorF.FromRgba(10, 6, 30, 110);
        var layers = cell.pictureLayers;
        foreach (var layer in layers)
        {
            layer.GameObject.SetActive(false);
            layer.OutlineThickness = 0;
            layer.GameObject.LocalRotation = 0;
        }
        switch (picture.kind)
        {
            case PictureKind.Number:
                applyMark(layers, picture.mark);
                break;
            case PictureKind.Rainbow:
                var bandHeight = (TILE_SIZE - 40f) / RainbowBands.Length;
                for (var i = 0; i < RainbowBands.Length && i < layers.Count; i++)
                {
                    var band = layers[i];
                    band.GameObject.SetActive(true);
                    band.Shape = ImageShape.RoundedRect;
                    band.CornerRadius = bandHeight / 2;
                    band.Color = ColorF.FromHex(RainbowBands[i]);
                    band.GameObject.Size = new Vector2(TILE_SIZE - 44f, bandHeight - 4f);
                    band.GameObject.LocalPosition = new Vector2(0, (TILE_SIZE - 40f) / 2 - bandHeight * (i + 0.5f));
                }
                break;
            case PictureKind.Angel:
            case PictureKind.Devil:
                if (layers.Count >= 2)
                {
                    var ring = layers[0];
                    ring.GameObject.SetActive(true);
                    ring.Shape = ImageShape.Circle;
                    ring.Color = ColorF.White.WithAlpha(0.95f);
                    ring.GameObject.Size = new Vector2(112, 112);
                    ring.GameObject.LocalPosition = Vector2.Zero;
                    var core = layers[1];
                    core.GameObject.SetActive(true);
                    core.Shape = picture.kind == PictureKind.Angel ? ImageShape.Circle : ImageShape.RoundedRect;
                    core.CornerRadius = 14;
                    core.Color = picture.bottom;
                    core.GameObject.Size = new Vector2(70, 70);
                    core.GameObject.LocalPosition = Vector2.Zero;
                    core.GameObject.LocalRotation = picture.kind == PictureKind.Devil ? 45 : 0;
                }
                break;
        }
    }

    /// <summary>The second- and third-cycle marks: a white ring inside the tile, or four corner studs.</summary>
    private static void applyMark(List<Image> layers, TileMark mark)
    {
        if (mark == TileMark.Ring && layers.Count >= 1)
        {
            var ring = layers[0];
            ring.GameObject.SetActive(true);
            ring.Shape = ImageShape.RoundedRect;
            ring.CornerRadius = TILE_RADIUS - 8;
            ring.Color = ColorF.Clear;
            ring.OutlineThickness = 9;
            ring.OutlineColor = ColorF.White.WithAlpha(0.85f);
            ring.GameObject.Size = new Vector2(TILE_SIZE - 26, TILE_SIZE - 26);
            ring.GameObject.LocalPosition = Vector2.Zero;
            ring.GameObject.LocalRotation = 0;
        }
        else if (mark == TileMark.Studs && layers.Count >= 4)
        {
            for (var k = 0; k < 4; k++)
            {
                var stud = layers[k];
                stud.GameObject.SetActive(true);
                stud.Shape = ImageShape.Circle;
                stud.OutlineThickness = 0;
                stud.Color = ColorF.White.WithAlpha(0.9f);
                stud.GameObject.Size = new Vector2(26, 26);
                var d = TILE_SIZE / 2 - 28;
                stud.GameObject.LocalPosition = new Vector2(k % 2 == 0 ? -d : d, k < 2 ? d - 14 : -d);
                stud.GameObject.LocalRotation = 0;
            }
        }
    }

    /// <summary>Number colour and size: one and two digits large, longer numbers a bit smaller.</summary>
    public static void applyNumberStyle(Cell cell, int number)
    {
        var look = cell.suitData!.icon;
        cell.textNumber.Color = look.textColor;
        cell.textNumber.FontSize = number < 100 ? NUMBER_FONT_SIZE : number < 1000 ? 80f : 60f;
    }
}
