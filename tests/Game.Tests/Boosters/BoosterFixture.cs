using System.Numerics;
using Fivefold.Game.Tests.Board;
using Zelvan;

namespace Fivefold.Game.Tests.Boosters;

/// <summary>
/// A board with the booster row and panels, coin and diamond wallets of its own, and records of the toasts,
/// dialogs and ads the boosters asked for. The stock starts as a new player's (one of each).
/// </summary>
internal sealed class BoosterFixture : IDisposable
{
    public static readonly Vector2 BoardCenter = new(0, -102);
    public static readonly Vector2 BoardSize = new(1056, 1092);

    public readonly BoardFixture f;
    public readonly BoosterMeta meta;
    public readonly Dictionary<BoosterType, ButtonBooster> buttons = new();
    public long coins;
    public long diamonds;
    public readonly List<string> toasts = new();

    /// <summary>Right-button actions of the dialogs opened so far.</summary>
    public readonly List<Action> dialogs = new();

    /// <summary>Placements of the ads asked for so far.</summary>
    public readonly List<string> ads = new();

    /// <summary>Whether the next ads succeed.</summary>
    public bool adSucceeds = true;

    public BoosterFixture(int[,]? grid = null)
    {
        // The board's world first: the stock and the links below are that world's.
        f = new BoardFixture(grid);
        foreach (var info in BoosterHelper.listBooster) ObscuredPrefs.DeleteKey(BoosterHelper.keyFor(info.type));
        BoosterHelper.init();
        BoosterLinks.coins = () => coins;
        BoosterLinks.updateCoins = amount => coins += amount;
        BoosterLinks.diamonds = () => diamonds;
        BoosterLinks.updateDiamonds = amount => diamonds += amount;
        BoosterLinks.showToast = (message, seconds) => toasts.Add($"{message}|{seconds}");
        BoosterLinks.showDialogConfirmAdBooster = onRight => dialogs.Add(onRight);
        BoosterLinks.showRewardedVideoValidated = (placement, ok, fail) =>
        {
            ads.Add(placement);
            if (adSucceeds) ok();
            else fail?.Invoke();
        };
        var screen = f.board.boardTransform.Parent!;
        meta = BoosterView.Build(screen, new Vector2(0, -800), BoardCenter, BoardSize);
        foreach (var b in screen.Find("BoosterRow")!.Children) buttons[b.GetComponent<ButtonBooster>()!.boosterType] = b.GetComponent<ButtonBooster>()!;
        f.world.Step();
    }

    public void Dispose()
    {
        f.Dispose();
    }

    public int stock(BoosterType type) => BoosterHelper.getCount(type);

    public void setStock(BoosterType type, int count) => BoosterHelper.update(type, count - BoosterHelper.getCount(type));

    /// <summary>A real press and release of the pointer at a design-space point.</summary>
    public void tap(Vector2 at)
    {
        f.world.Input.Simulate(at, true);
        f.world.Step();
        f.world.Input.Simulate(at, false);
        f.world.Step();
    }

    public void tapCell(int row, int col) => tap(f.at(row, col).GameObject.WorldPosition);

    public void press(BoosterType type) => tap(buttons[type].GameObject.WorldPosition);

    public int count105() => f.events.Count(e => e == GameEvent.USING_BOOSTER_ENDED_EVENT.ToString());
}
