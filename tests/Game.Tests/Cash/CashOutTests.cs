/*
 * Checks two rules behind a cash-out row, without a server or a screen: which status the row shows
 * for the state of its book entry, and which accounts the player may enter. Each test calls one
 * static helper on plain values, and the tests share no state.
 */
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>What a cash-out row may claim: each ledger state shown as itself, and the accounts the player may be paid to.</summary>
public sealed class CashOutTests
{
    /// <summary>
    /// The null case is a row without a book entry. Unanswered and Pending both give ToBePaid, so a
    /// request still missing its answer already counts as ordered.
    /// </summary>
    [Theory]
    [InlineData(null, RdmItemStatus.NotStarted)]
    [InlineData(CashOutState.Unanswered, RdmItemStatus.ToBePaid)]
    [InlineData(CashOutState.Pending, RdmItemStatus.ToBePaid)]
    [InlineData(CashOutState.Approved, RdmItemStatus.Processing)]
    [InlineData(CashOutState.Paid, RdmItemStatus.Transfering)]
    [InlineData(CashOutState.Refused, RdmItemStatus.Failed)]
    public void Each_state_of_the_book_has_its_own_order_status_and_none_is_the_retired_fee_step(CashOutState? state, RdmItemStatus shown)
    {
        var status = CotHelper.statusOf(state == null ? null : new CashOutEntry { state = state.Value });
        Assert.Equal(shown, status);
        Assert.NotEqual(RdmItemStatus.TransactionFee, status);
    }

    /// <summary>
    /// A null problem means accepted. The cases pin the order of the checks: "ab" stops at the
    /// first one, while "abc" gets as far as the format. Outer spaces are ignored, since the padded
    /// address matches its plain confirmation.
    /// </summary>
    [Theory]
    [InlineData("ab", "ab", "Please input a valid account")]
    [InlineData("ana@example.com", "ana@example.org", "The confirmation account is incorrect")]
    [InlineData("abc", "abc", "Please input an e-mail address or a phone number")]
    [InlineData("ana@example", "ana@example", "Please input an e-mail address or a phone number")]
    [InlineData("123456", "123456", "Please input an e-mail address or a phone number")]
    [InlineData(" ana@example.com ", "ana@example.com", null)]
    [InlineData("+1 555 010 0100", "+1 555 010 0100", null)]
    public void An_account_is_an_email_or_a_phone_and_is_typed_twice(string account, string confirmation, string? problem) =>
        Assert.Equal(problem, AccountCheck.problem(account, confirmation));

    [Fact]
    public void The_log_never_sees_an_account_whole() =>
        Assert.DoesNotContain("example.com", AccountCheck.masked("ana@example.com"));
}
