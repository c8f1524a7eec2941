namespace Zelvan;

/// <summary>
/// What a currency's 24-hour redemption shows: 0 not started; 1 the 24-hour window runs (bind an
/// account, cash out once its conditions are met); then the state of its cash-out in the book:
/// 2 sent and waiting (unanswered, or waiting for review); 3 approved by the operator; 5 paid (with
/// the payment reference); 6 refused (the amount went back to the balance); 7 no row. 4 is not used
/// any more. Only 0 and 1 are stored; the numbers 2-7 were once stored too and are read only once,
/// by the cash-out book's migration.
/// </summary>
public enum Rdm24hStatus
{
    NotStarted = 0,
    Redeem = 1,
    ToBePaid = 2,
    Processing = 3,
    TransactionFee = 4,
    Transfering = 5,
    Failed = 6,
    Disappeared = 7,
}
