using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>A simple scene with the game's name and a board of numbered tiles (engine check and benchmark).</summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    private static readonly ColorF[] TileColors =
    [
        ColorF.FromHex("#FF6B6B"), ColorF.FromHex("#FFA94D"), ColorF.FromHex("#FFD43B"), ColorF.FromHex("#8CE99A"),
        ColorF.FromHex("#38D9A9"), ColorF.FromHex("#4DABF7"), ColorF.FromHex("#748FFC"), ColorF.FromHex("#DA77F2"),
    ];

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World world)
    {
        var root = new GameObject("Placeholder", world: world) { Size = new Vector2(1080, 1920) };
        var bg = root.AddComponent<Image>();
        bg.Shape = ImageShape.Gradient;
        bg.Color = ColorF.FromHex("#3B2A7A");
        bg.GradientBottom = ColorF.FromHex("#160F33");

        var title = new GameObject("Title", root) { LocalPosition = new Vector2(0, 700), Size = new Vector2(1000, 160) };
        var label = title.AddComponent<Label>();
        label.Text = "Fivefold";
        label.FontSize = 130;

        BuildBoard(root, new Vector2(0, -60));
    }

    /// <summary>A 5 x 5 board of rounded tiles with numbers, centred at <paramref name="centre"/>.</summary>
    public static GameObject BuildBoard(GameObject parent, Vector2 centre)
    {
        var board = new GameObject("Board", parent) { LocalPosition = centre, Size = new Vector2(1050, 1050) };
        var frame = board.AddComponent<Image>();
        frame.Shape = ImageShape.RoundedRect;
        frame.CornerRadius = 48;
        frame.Color = ColorF.FromHex("#22184D");
        for (var row = 0; row < 5; row++)
            for (var col = 0; col < 5; col++)
            {
                var n = (row * 5 + col) % 8 + 1;
                var pos = new Vector2((col - 2) * 204, (2 - row) * 204);
                var shadow = new GameObject($"Shadow{row}{col}", board) { LocalPosition = pos + new Vector2(0, -10), Size = new Vector2(188, 188) };
                var s = shadow.AddComponent<Image>();
                s.Shape = ImageShape.RoundedRect;
                s.CornerRadius = 36;
                s.Color = new ColorF(0, 0, 0, 0.35f);
                var tile = new GameObject($"Tile{row}{col}", board) { LocalPosition = pos, Size = new Vector2(188, 188) };
                var img = tile.AddComponent<Image>();
                img.Shape = ImageShape.RoundedRect;
                img.CornerRadius = 36;
                img.Color = TileColors[n - 1];
                var text = new GameObject("Number", tile) { Size = tile.Size };
                var l = text.AddComponent<Label>();
                l.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                l.FontSize = 96;
                l.Color = ColorF.White;
            }
        return board;
    }
}
