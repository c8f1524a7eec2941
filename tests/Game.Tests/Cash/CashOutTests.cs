/*
 * Checks two static helpers directly, with no world or server behind them: CotHelper.statusOf
 * turns a ledger state into the status stored for a row, and AccountCheck judges a typed account
 * with its confirmation and masks it for the log.
 */
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>What a cash-out row may claim: each ledger state shown as itself, and the accounts the player may be paid to.</summary>
public sealed class CashOutTests
{
    [Theory]
    [InlineData(ReviewState.pending, RdmItemStatus.ToBePaid)]
    [InlineData(ReviewState.approved, RdmItemStatus.Processing)]
    [InlineData(ReviewState.paid, RdmItemStatus.Transfering)]
    [InlineData(ReviewState.refused, RdmItemStatus.Failed)]
    public void Each_ledger_state_has_its_own_stored_status(string ledger, RdmItemStatus stored) =>
        Assert.Equal(stored, CotHelper.statusOf(ledger));

    [Fact]
    public void No_ledger_state_maps_to_the_retired_fee_step()
    {
        // "unknown" is included so that the fallback for an unlisted state is held to the same
        // rule.
        foreach (var s in new[] { ReviewState.pending, ReviewState.approved, ReviewState.paid, ReviewState.refused, "unknown" })
            Assert.NotEqual(RdmItemStatus.TransactionFee, CotHelper.statusOf(s));
    }

    /// <summary>
    /// A null problem means the account is accepted. Outer spaces do not count as a mismatch, and
    /// "ab" and "abc" get different messages because the shorter one already fails as too short.
    /// Six digits are refused as a phone number, while a plus sign and inner spaces are allowed.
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
