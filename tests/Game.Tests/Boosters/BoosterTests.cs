using System.Numerics;
using Fivefold.Game.Tests.Board;
using Zelvan;

namespace Fivefold.Game.Tests.Boosters;

public sealed class CurrencyTests
{
    [Fact]
    public void New_player_owns_one_of_each_and_uses_it_without_coins()
    {
        using var x = new BoosterFixture(BoardFixture.quiet());
        x.coins = 1000;
        foreach (var (type, button) in x.buttons)
        {
            Assert.True(button.groupCount.ActiveSelf, $"{type} badge hidden");
            Assert.Equal("1", button.textCount.Text);
        }
        // The price is in diamonds, the currency the board pays.
        Assert.Equal("300", x.buttons[BoosterType.Upgrade].textPrice.Text);

        x.press(BoosterType.Upgrade);
        Assert.Equal(BoosterType.Upgrade, x.meta.usingBooster?.type);
        Assert.Equal(Currency.None, x.meta.currency);
        Assert.True(x.f.board.isMetaFeaturing);
        Assert.Equal(1, x.stock(BoosterType.Upgrade));

        x.tapCell(1, 1);
        Assert.Equal(0, x.stock(BoosterType.Upgrade));
        Assert.Equal(1000, x.coins);
        Assert.False(x.buttons[BoosterType.Upgrade].groupCount.ActiveSelf);
        Assert.True(x.f.runUntilIdle());
        x.f.run(1);
        Assert.Equal(17, x.f.at(1, 1).number);
        Assert.Equal(1, x.count105());
        Assert.Null(x.meta.usingBooster);
        Assert.False(x.f.board.isMetaFeaturing);
    }

    [Theory]
    [InlineData(BoosterType.Rearrange, true)]
    [InlineData(BoosterType.Rearrange, false)]
    [InlineData(BoosterType.Upgrade, true)]
    public void Short_of_diamonds_and_coins_offers_an_ad_that_arms_for_free(BoosterType type, bool adSucceeds)
    {
        using var x = new BoosterFixture(BoardFixture.quiet());
        x.coins = 250;
        x.diamonds = 140;
        x.setStock(type, 0);
        x.adSucceeds = adSucceeds;

        x.press(type);
        Assert.Equal(["Not enough diamonds|1.5"], x.toasts);
        Assert.Single(x.dialogs);
        Assert.Null(x.meta.usingBooster);
        Assert.Empty(x.ads);

        x.dialogs[0]();
        Assert.Equal(["confirm_ad_booster"], x.ads);
        if (!adSucceeds)
        {
            Assert.Null(x.meta.usingBooster);
            return;
        }
        Assert.Equal(type, x.meta.usingBooster?.type);
        Assert.Equal(Currency.Ad, x.meta.currency);
        x.tapCell(2, 2);
        x.f.run(1);
        Assert.True(x.f.runUntilIdle());
        Assert.Equal((250, 140), (x.coins, x.diamonds));
        Assert.Equal(0, x.stock(type));
        Assert.Equal(1, x.count105());
    }

    [Theory]
    [InlineData(BoosterType.DestroyOne, 250, "Diamond", 100, 1000)]
    [InlineData(BoosterType.Rearrange, 200, "Diamond", 0, 1000)]
    [InlineData(BoosterType.Upgrade, 250, "Coin", 250, 500)]
    public void Diamonds_pay_a_booster_before_coins_and_only_at_the_click(BoosterType type, long diamonds, string paidWith, long diamondsAfter, long coinsAfter)
    {
        using var x = new BoosterFixture(BoardFixture.quiet());
        (x.diamonds, x.coins) = (diamonds, 1000);
        x.setStock(type, 0);
        x.press(type);
        Assert.Empty(x.toasts);
        Assert.Equal(Enum.Parse<Currency>(paidWith), x.meta.currency);
        Assert.Equal((diamonds, 1000), (x.diamonds, x.coins));
        x.tapCell(2, 2);
        Assert.True(x.f.runUntilIdle());
        Assert.Equal((diamondsAfter, coinsAfter), (x.diamonds, x.coins));
        Assert.Equal(0, x.stock(type));
    }

    [Fact]
    public void Coins_are_taken_only_when_a_cell_is_clicked()
    {
        using var x = new BoosterFixture(BoardFixture.quiet());
        x.coins = 250;
        x.setStock(BoosterType.DestroyOne, 0);

        x.press(BoosterType.DestroyOne);
        Assert.Empty(x.toasts);
        Assert.Equal(Currency.Coin, x.meta.currency);
        x.f.run(1);
        Assert.Equal(250, x.coins);

        var diamonds = DiamondHelper.diamonds;
        var destroyed = x.f.at(3, 3);
        x.tapCell(3, 3);
        Assert.Equal(50, x.coins);
        Assert.True(x.f.runUntilIdle());
        x.f.run(1.5f);
        Assert.NotSame(destroyed, x.f.board.getCellAtIndex(3, 3));
        Assert.NotNull(x.f.board.getCellAtIndex(3, 3));
        Assert.Equal(28, x.f.board.score);
        Assert.InRange(DiamondHelper.diamonds - diamonds, 3, 10);
        Assert.Equal(1, x.count105());
    }

    [Fact]
    public void Arming_then_touching_the_backdrop_costs_nothing()
    {
        using var x = new BoosterFixture(BoardFixture.quiet());
        x.coins = 1000;
        x.setStock(BoosterType.Rearrange, 0);
        var before = x.f.numbers();

        x.press(BoosterType.Upgrade);
        var panel = x.meta.getConfirmUI(BoosterType.Upgrade)!;
        Assert.True(panel.GameObject.ActiveSelf);
        x.f.run(0.4f);
        Assert.Equal(1f, panel.canvasGroup.Alpha, 3);
        x.tap(new Vector2(0, 800));
        Assert.Null(x.meta.usingBooster);
        Assert.False(x.f.board.isMetaFeaturing);
        x.f.run(0.3f);
        Assert.False(panel.GameObject.ActiveSelf);

        x.press(BoosterType.Rearrange);
        Assert.Equal(Currency.Coin, x.meta.currency);
        x.tap(new Vector2(0, -900));
        Assert.Null(x.meta.usingBooster);

        // A cell click after the cancel does nothing either.
        x.tapCell(0, 0);
        x.f.run(1);
        Assert.Equal(before, x.f.numbers());
        Assert.Equal(1, x.stock(BoosterType.Upgrade));
        Assert.Equal(1000, x.coins);
        Assert.Equal(0, x.count105());
    }

    [Theory]
    [InlineData(Currency.None)]
    [InlineData(Currency.Coin)]
    public void The_payment_chosen_when_arming_holds_even_if_the_stock_changed_meanwhile(Currency armedWith)
    {
        using var x = new BoosterFixture(BoardFixture.quiet());
        x.coins = 600;
        x.setStock(BoosterType.Upgrade, armedWith == Currency.None ? 1 : 0);
        x.press(BoosterType.Upgrade);
        Assert.Equal(armedWith, x.meta.currency);

        // The wheel grants two more while the booster is armed.
        BoosterHelper.update(BoosterType.Upgrade, 2);
        x.tapCell(0, 4);
        Assert.True(x.f.runUntilIdle());
        if (armedWith == Currency.None)
        {
            Assert.Equal(2, x.stock(BoosterType.Upgrade));
            Assert.Equal(600, x.coins);
        }
        else
        {
            Assert.Equal(2, x.stock(BoosterType.Upgrade));
            Assert.Equal(100, x.coins);
        }
    }

    [Fact]
    public void A_second_click_while_the_booster_runs_neither_pays_nor_applies_again()
    {
        using var x = new BoosterFixture(BoardFixture.quiet());
        x.press(BoosterType.Upgrade);
        x.tapCell(0, 0);
        x.tapCell(0, 0);
        x.tapCell(4, 4);
        Assert.True(x.f.runUntilIdle());
        x.f.run(1);
        Assert.Equal(11, x.f.at(0, 0).number);
        Assert.Equal(34, x.f.at(4, 4).number);
        Assert.Equal(0, x.stock(BoosterType.Upgrade));
        Assert.Equal(1, x.count105());
    }

    [Fact]
    public void Buttons_are_ignored_while_the_board_is_busy()
    {
        using var x = new BoosterFixture(BoardFixture.quiet());
        x.f.board.cellState = CellState.Moving;
        x.press(BoosterType.Upgrade);
        Assert.Null(x.meta.usingBooster);
        Assert.False(x.meta.getConfirmUI(BoosterType.Upgrade)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Stock_is_stored_under_the_booster_name_and_raises_the_change()
    {
        using var x = new BoosterFixture();
        BoosterHelper.update(BoosterType.Rearrange, 4);
        Assert.Equal(5, ObscuredPrefs.GetInt("booster_Rearrange", -1));
        Assert.Contains("5", x.buttons[BoosterType.Rearrange].textCount.Text);
        BoosterHelper.init();
        Assert.Equal(5, x.stock(BoosterType.Rearrange));
        BoosterHelper.update(BoosterType.Rearrange, -9);
        Assert.Equal(0, x.stock(BoosterType.Rearrange));
    }
}

public sealed class BoosterOperationTests
{
    [Fact]
    public void An_upgraded_rainbow_becomes_the_highest_number()
    {
        using var x = new BoosterFixture(BoardFixture.with((2, 2, GameController.CELL_RAINBOW_NUMBER)));
        x.f.board.currentReached = 9;
        x.press(BoosterType.Upgrade);
        x.tapCell(2, 2);
        Assert.Equal(9, x.f.at(2, 2).number);
        Assert.False(x.f.at(2, 2).isWild());
        Assert.Same(x.f.board.getSuitDataForNumber(9), x.f.at(2, 2).suitData);
        Assert.DoesNotContain("numberUp", x.f.events);
        Assert.True(x.f.runUntilIdle());
    }

    [Fact]
    public void Upgrading_the_highest_number_reaches_a_new_one_and_gives_a_life()
    {
        using var x = new BoosterFixture(BoardFixture.quiet());
        x.f.board.currentReached = 34;
        x.f.board.lifeController!.setLife(3);
        x.press(BoosterType.Upgrade);
        x.tapCell(4, 4);
        Assert.Equal(35, x.f.board.currentReached);
        Assert.Equal(4, x.f.board.life);
        Assert.Equal(["numberUp", "reached(35)"], x.f.events.Where(e => e.StartsWith("numberUp") || e.StartsWith("reached")));
    }

    [Fact]
    public void A_rearrange_that_makes_a_line_merges_right_after_with_normal_scoring()
    {
        using var x = new BoosterFixture(BoardFixture.with((0, 0, 7), (0, 1, 7), (2, 2, 7)));
        // Slot 2 (row 0, col 2) swaps with slot 12 (the centre); every other slot stays.
        for (var i = 0; i < 25; i++) x.f.rnd.ints.Enqueue(i == 2 ? 12 : i);
        x.press(BoosterType.Rearrange);
        x.tapCell(4, 0);
        Assert.Equal(7, x.f.board.cellMatrix[0, 2]!.number);
        Assert.Equal(12, x.f.board.cellMatrix[2, 2]!.number);
        x.f.run(0.9f);
        Assert.Contains("105", x.f.events);
        Assert.Contains(x.f.events, e => e.EndsWith("->8"));
        Assert.True(x.f.events.IndexOf("105") < x.f.events.FindIndex(e => e.EndsWith("->8")));
        Assert.True(x.f.runUntilIdle());
        Assert.Equal(21, x.f.board.score);
        Assert.Contains(8, x.f.numbers().Cast<int>());
    }

    [Fact]
    public void A_booster_clicked_while_a_chain_runs_is_held_and_applied_once_the_board_rests()
    {
        using var x = new BoosterFixture(BoardFixture.with((0, 0, 5), (0, 1, 5), (1, 2, 5)));
        x.press(BoosterType.Upgrade);
        Assert.True(x.f.board.swapCell(x.f.at(1, 2), SwapDirection.Up));
        x.f.run(0.4f);
        Assert.Equal(CellState.Moving, x.f.board.cellState);
        x.tapCell(4, 4);
        // Held: nothing paid, nothing changed, and the panel says the tap counts.
        Assert.True(x.meta.isHolding);
        Assert.Equal(34, x.f.at(4, 4).number);
        Assert.Equal(1, x.stock(BoosterType.Upgrade));
        Assert.Equal(BoosterConfirmUI.TEXT_WAITING, x.meta.getConfirmUI(BoosterType.Upgrade)!.textHint!.Text);
        var states = new List<CellState>();
        for (var i = 0; i < 60 * 10 && (x.meta.isHolding || x.meta.isApplying || !x.f.board.isStateIdle()); i++)
        {
            x.f.world.Step();
            states.Add(x.f.board.cellState);
        }
        Assert.False(x.meta.isHolding || x.meta.isApplying);
        Assert.True(x.f.board.isStateIdle());
        Assert.Equal(35, x.f.at(4, 4).number);
        Assert.Equal(0, x.stock(BoosterType.Upgrade));
        Assert.Equal(1, x.count105());
        Assert.Contains(x.f.events, e => e.EndsWith("->6"));
        // The swap's chain ended (103) before the booster's own cascade started and ended (105, 103).
        var firstEnd = x.f.events.IndexOf("103");
        Assert.True(firstEnd >= 0 && firstEnd < x.f.events.IndexOf("105"));
        Assert.Equal(2, x.f.events.Count(e => e == "103"));
        Assert.All(x.f.numbers().Cast<int>(), n => Assert.NotEqual(0, n));
    }

    [Fact]
    public void An_applied_booster_keeps_swaps_out_until_its_cascade_has_ended()
    {
        using var x = new BoosterFixture(BoardFixture.quiet());
        x.press(BoosterType.Rearrange);
        x.tapCell(2, 2);
        Assert.True(x.meta.isApplying);
        Assert.False(x.f.board.swapCell(x.f.at(0, 0), SwapDirection.Right));
        Assert.True(x.f.runUntilIdle());
        Assert.False(x.meta.isApplying);
        Assert.Equal(1, x.count105());
        Assert.True(x.f.board.swapCell(x.f.at(0, 0), SwapDirection.Right));
    }

    [Fact]
    public void A_held_click_whose_cell_merged_away_applies_to_the_cell_now_in_that_slot()
    {
        using var x = new BoosterFixture(BoardFixture.with((0, 0, 5), (0, 1, 5), (1, 2, 5)));
        var slot = x.f.at(0, 0).GameObject.WorldPosition;
        x.press(BoosterType.Upgrade);
        Assert.True(x.f.board.swapCell(x.f.at(1, 2), SwapDirection.Up));
        x.f.run(0.4f);
        x.tap(slot);
        Assert.True(x.meta.isHolding);
        for (var i = 0; i < 60 * 10 && (x.meta.isHolding || x.meta.isApplying || !x.f.board.isStateIdle()); i++) x.f.world.Step();
        Assert.Equal(0, x.stock(BoosterType.Upgrade));
        Assert.Equal(1, x.count105());
        Assert.True(x.f.board.isStateIdle());
    }

    [Fact]
    public void Rearrange_keeps_every_cell_once_and_in_its_new_slot()
    {
        using var x = new BoosterFixture(BoardFixture.quiet());
        var before = x.f.numbers().Cast<int>().Order().ToArray();
        x.f.board.rearrangeAllCells(null);
        x.f.run(1);
        Assert.Equal(before, x.f.numbers().Cast<int>().Order().ToArray());
        for (var r = 0; r < 5; r++)
            for (var c = 0; c < 5; c++)
            {
                var cell = x.f.at(r, c);
                Assert.Equal((r, c), (cell.row, cell.col));
                Assert.Equal(Cell.gridPosition(r, c), cell.GameObject.LocalPosition);
            }
    }
}

public sealed class BoosterDialogTests
{
    [Fact]
    public void The_ad_dialog_comes_with_its_texts_and_its_right_button_starts_the_ad()
    {
        var world = new Fivefold.Engine.World(new Fivefold.Engine.Rendering.HeadlessBackend(), 2);
        try
        {
            var canvas = CanvasGlobal.create();
            var asked = 0;
            BoosterLinks.showToast(BoosterLinks.TEXT_NOT_ENOUGH_COINS, BoosterLinks.TOAST_DURATION);
            BoosterLinks.showDialogConfirmAdBooster(() => asked++);
            world.Step();
            world.Step();
            Assert.Equal("Not enough coins", canvas.toast.textMessage.Text);
            var dialog = canvas.GOCache[BoosterView.DIALOG_CONFIRM_AD_BOOSTER].GetComponent<Dialog>()!;
            Assert.True(dialog.GameObject.ActiveInHierarchy);
            Assert.Equal(BoosterView.ConfirmAdTexts.content, dialog.textContent!.Text);
            Assert.Equal("Watch", dialog.textButtonRight!.Text);
            dialog.onClickButtonRight();
            Assert.Equal(1, asked);
        }
        finally
        {
            foreach (var root in world.Roots.ToList()) root.DestroyImmediate();
        }
    }
}
