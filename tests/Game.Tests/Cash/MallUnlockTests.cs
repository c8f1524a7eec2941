using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>The mall opens when a cash-out of any kind is approved, as its introduction says, and says so once.</summary>
public sealed class MallUnlockTests : CashWorld
{
    [Fact]
    public async Task An_approved_lottery_cash_out_opens_the_mall_without_a_wallet_and_it_is_said_once()
    {
        DiCotHelper.resetForTests();
        DvlMallMeta.isEnjoyedMall = false;
        var canvas = CanvasGlobal.create();
        var queue = new Fivefold.Engine.GameObject("Queue", world: World).AddComponent<IngamePopupQueueMeta>();
        var mall = new Fivefold.Engine.GameObject("DvlMallMeta", world: World).AddComponent<DvlMallMeta>();
        DvlMallHelper.setUnlockStatus(MallUnlockingStatus.IntroOnClick);
        Earn(LotteryHelper.CURRENCY, 2.5);
        var done = false;
        DiCotHelper.redeem(DiCotId.Lottery, "ada@example.com", Sdk, _ => done = true);
        StepUntil(() => done);
        Assert.NotEqual(MallUnlockingStatus.Enjoy, DvlMallHelper.getUnlockStatus());

        // The operator approves; the next look at the ledger (any screen's, or the game's start) opens the mall.
        var order = Assert.Single(DiCotHelper.orders(DiCotId.Lottery));
        await Operator(HttpMethod.Post, $"reviews/{order.reviewId}/state", """{"state": "approved"}""");
        var asked = false;
        PellixMoreApi.QueryReviewStatus(_ => asked = true, (_, m) => Assert.Fail(m));
        StepUntil(() => asked);
        StepUntil(() => canvas.isAlreadyShown<Popup>(PopupMallNotice.ENJOY_ID), 3);
        Assert.Equal(MallUnlockingStatus.Enjoy, DvlMallHelper.getUnlockStatus());
        Assert.True(DvlMallHelper.isOpenSaid());

        // Said once: a later launch does not say it again.
        canvas.GOCache[PopupMallNotice.ENJOY_ID].GetComponent<Popup>()!.Close();
        StepUntil(() => !canvas.isAnyPopupShown(), 3);
        DvlMallMeta.isEnjoyedMall = false;
        mall.GameObject.Destroy();
        new Fivefold.Engine.GameObject("DvlMallMeta2", world: World).AddComponent<DvlMallMeta>();
        // Two seconds of play, past the new mall's start-up look (half a second in): by frames, not by
        // the wall clock, which a loaded machine stretches.
        for (var frame = 0; frame < 120; frame++) World.Step(1f / 60f);
        Assert.False(canvas.isAlreadyShown<Popup>(PopupMallNotice.ENJOY_ID));
        GC.KeepAlive(queue);
    }

    [Fact]
    public void The_introduction_comes_by_itself_once_and_then_only_from_the_mall_button()
    {
        DvlMallMeta.isIntroducedMall = false;
        while (GameSetting.sessionCount < 2) GameSetting.init();
        var canvas = CanvasGlobal.create();
        var queue = new Fivefold.Engine.GameObject("Queue", world: World).AddComponent<IngamePopupQueueMeta>();
        DvlMallHelper.setUnlockStatus(MallUnlockingStatus.IntroOnClick);

        var mall = new Fivefold.Engine.GameObject("DvlMallMeta", world: World).AddComponent<DvlMallMeta>();
        StepUntil(() => canvas.isAlreadyShown<Popup>(PopupMallNotice.INTRO_ID), 3);
        Assert.Equal(MallUnlockingStatus.AutoIntro, DvlMallHelper.getUnlockStatus());
        canvas.GOCache[PopupMallNotice.INTRO_ID].GetComponent<Popup>()!.Close();
        StepUntil(() => !canvas.isAnyPopupShown(), 3);

        // Later launches (a new process, a new game screen) do not bring it again.
        for (var launch = 0; launch < 2; launch++)
        {
            DvlMallMeta.isIntroducedMall = false;
            mall.GameObject.Destroy();
            mall = new Fivefold.Engine.GameObject("DvlMallMeta" + launch, world: World).AddComponent<DvlMallMeta>();
            for (var frame = 0; frame < 120; frame++) World.Step(1f / 60f);
            Assert.False(canvas.isAnyPopupShown());
        }

        // The mall button still explains the mall until it is open.
        mall.onClickButtonAmazonOutlet();
        Assert.True(canvas.isAlreadyShown<Popup>(PopupMallNotice.INTRO_ID));
        GC.KeepAlive(queue);
    }
}
