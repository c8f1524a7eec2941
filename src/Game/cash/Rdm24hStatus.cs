namespace Zelvan;

/// <summary>
/// The stored status of a currency's 24-hour redemption. The stored numbers keep their old meaning
/// where it still holds and mean the ledger's true states otherwise:
/// 0 not started; 1 the 24-hour window runs (bind an account, cash out once its conditions are met);
/// 2 the whole balance was sent for review (with a review id: waiting for review; without one:
/// not sent yet, nothing taken); 3 approved by the operator; 5 paid (with the payment reference);
/// 6 refused (the amount went back to the balance); 7 no row. 4 is never written; a stored 4 reads
/// as waiting for review until the ledger says otherwise.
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
