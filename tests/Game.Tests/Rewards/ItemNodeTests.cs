using Fivefold.Engine;
using Zelvan;

namespace Fivefold.Game.Tests.Rewards;

public sealed class ItemNodeTests : EconomyWorld
{
    [Fact]
    public void Item_node_switches_between_itself_and_its_next_sibling_by_default()
    {
        var a = new GameObject("On", Canvas);
        var node = a.AddComponent<ItemNode>();
        var b = new GameObject("Off", Canvas);
        node.setPositive(false);
        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));
        node.setPositive(true);
        Assert.Equal((true, false), (a.ActiveSelf, b.ActiveSelf));
        node.setInactive();
        Assert.Equal((false, false), (a.ActiveSelf, b.ActiveSelf));
    }

    [Theory]
    [InlineData(TriState.State1, true, false, false)]
    [InlineData(TriState.State2, false, true, false)]
    [InlineData(TriState.State3, false, false, true)]
    public void Item_node3_shows_exactly_the_item_of_the_state(TriState state, bool one, bool two, bool three)
    {
        var holder = new GameObject("Holder", Canvas);
        var first = new GameObject("1", holder);
        var node = first.AddComponent<ItemNode3>();
        var second = new GameObject("2", holder);
        var third = new GameObject("3", holder);
        node.setInactive();
        Assert.False(first.ActiveSelf || second.ActiveSelf || third.ActiveSelf);
        node.setState(state);
        Assert.Equal((one, two, three), (first.ActiveSelf, second.ActiveSelf, third.ActiveSelf));
    }

    [Theory]
    [InlineData(RewardType.PropUpgrade, BoosterType.Upgrade)]
    [InlineData(RewardType.PropRearrange, BoosterType.Rearrange)]
    [InlineData(RewardType.PropDestroyOne, BoosterType.DestroyOne)]
    [InlineData(RewardType.Diamond, BoosterType.None)]
    public void Booster_rewards_name_their_booster(RewardType reward, BoosterType booster) =>
        Assert.Equal(booster, Reward.toBoosterType(reward));
}
