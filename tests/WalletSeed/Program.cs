using System.Globalization;
using Fivefold.Engine;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.WalletSeed;

/// <summary>
/// Developer fixture for looking at the wallets: writes a fresh data folder in which every cash-out
/// row state can be seen (no order, conditions unmet, ready, not sent yet, waiting, approved, paid
/// with a reference, refused with the amount back) and the 24-hour row in one of its states.
/// Usage: WalletSeed NEW_DATA_FOLDER SET, SET being "angel", "devil" or "lottery" (the lottery's cash-outs). Refuses a folder that already
/// holds a game's data, so a player's progress is never written over. The review ids are made up,
/// so the companion server knows none of them and the rows keep the states written here. The balances
/// shown are the server's ledger's (none on a fresh folder): the seeded ones are only the device's copy.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 2 || args[1] is not ("angel" or "devil" or "lottery"))
        {
            Console.Error.WriteLine("usage: WalletSeed NEW_DATA_FOLDER angel|devil|lottery");
            return 2;
        }
        var folder = args[0];
        if (File.Exists(Path.Combine(folder, "prefs.db")))
        {
            Console.Error.WriteLine("WalletSeed: that folder already holds a game's data; give a new one");
            return 1;
        }
        Directory.CreateDirectory(folder);
        Log.ToStandardError = true;
        using var store = PlayerPrefs.Open(folder);
        PellixMoreStore.Use(store.Protected);
        if (args[1] == "angel") Angel();
        else if (args[1] == "devil") Devil();
        else Lottery();
        PellixMoreStore.Save();
        PlayerPrefs.Save();
        Console.Out.WriteLine("seeded " + args[1]);
        return 0;
    }

    // Cash wallet: tier 1 ready to redeem, tier 2 waiting for review, tier 3 paid; the 24-hour cash-out refused.
    private static void Angel()
    {
        Counters(ads: 30, days: 2);
        Balance("Angel", 12.5);
        Tier(Currency.Angel, 1, RdmItemStatus.ToBePaid, Record("a-wait", "Angel", 50, ReviewState.pending));
        Tier(Currency.Angel, 2, RdmItemStatus.Transfering, Record("a-paid", "Angel", 100, ReviewState.paid, reference: "PAY-2026-0042"));
        Cash24h(Currency.Angel, Rdm24hStatus.Failed, 7.25, Record("a-24h", "Angel", 7.25, ReviewState.refused, reason: "The account could not be verified", refunded: true));
    }

    // Gift card wallet: tier 1 conditions unmet, tier 2 approved, tier 3 refused, tier 4 not sent yet; the 24-hour cash-out waiting.
    private static void Devil()
    {
        Counters(ads: 3, days: 1);
        Balance("Devil", 2.4);
        Tier(Currency.Devil, 1, RdmItemStatus.Processing, Record("d-ok", "Devil", 25, ReviewState.approved));
        Tier(Currency.Devil, 2, RdmItemStatus.Failed, Record("d-no", "Devil", 50, ReviewState.refused, reason: "Only one cash-out per week", refunded: true));
        Tier(Currency.Devil, 3, RdmItemStatus.ToBePaid, null);
        Cash24h(Currency.Devil, Rdm24hStatus.ToBePaid, 3.6, Record("d-24h", "Devil", 3.6, ReviewState.pending));
    }

    // Lottery cash-outs: one waiting for review, one paid, one refused.
    private static void Lottery()
    {
        Counters(ads: 3, days: 1);
        Record("l-wait", LotteryHelper.CURRENCY, 2.5, ReviewState.pending);
        Record("l-paid", LotteryHelper.CURRENCY, 4.1, ReviewState.paid, reference: "PAY-2026-0077");
        Record("l-no", LotteryHelper.CURRENCY, 1.2, ReviewState.refused, reason: "Account closed", refunded: true);
    }

    private static void Counters(int ads, int days)
    {
        PellixMoreStore.SetInt(PellixMoreAchievementManager.SHOW_AD_NUMBER, ads);
        PellixMoreStore.SetInt(PellixMoreAchievementManager.ACTIVE_DAY, days);
    }

    private static void Balance(string currency, double amount) =>
        PellixMoreStore.SetDouble(PellixMoreAchievementManager.CASH_AMOUNT + "_" + currency, amount);

    private static CashOutEntry Record(string id, string currency, double amount, string state, string reference = "", string reason = "", bool refunded = false)
    {
        var entry = new CashOutEntry
        {
            source = CashOutSource.WholeBalance(currency),
            slot = CashOutBook.NextSlot(CashOutSource.WholeBalance(currency)),
            requestId = Guid.NewGuid().ToString(),
            reviewId = id,
            currency = currency,
            itemName = "AllAmount",
            amountCents = CashCents.ToCents(amount),
            state = CashOutEntry.StateOf(state),
            reference = reference,
            reason = reason,
            refunded = refunded,
            deducted = true,
        };
        CashOutBook.Put(entry);
        PellixMoreStore.SetString(PellixMoreAchievementManager.REVIEW_ID, PellixMoreStore.GetString(PellixMoreAchievementManager.REVIEW_ID) + "," + id);
        return entry;
    }

    /// <summary>Moves <paramref name="entry"/> into a slot of <paramref name="source"/>.</summary>
    private static void Place(CashOutEntry entry, string source, int slot, string itemName)
    {
        (entry.source, entry.slot, entry.itemName) = (source, slot, itemName);
        CashOutBook.Put(entry);
    }

    private static void Tier(Currency currency, int index, RdmItemStatus status, CashOutEntry? record)
    {
        CotHelper.setDataOnRedeemAnItem(currency, index);
        var source = CotHelper.tierSource(currency);
        if (record != null)
        {
            Place(record, source, index, "tier" + index);
            return;
        }
        // A cash-out whose answer never came: the request is in the book, nothing taken.
        var account = "ana.player@example.com";
        CashOutBook.Put(new CashOutEntry
        {
            source = source,
            slot = index,
            requestId = Guid.NewGuid().ToString(),
            currency = RdmCrcyHelper.serverName(currency),
            itemName = "tier" + index,
            amountCents = 1000 * (index + 1),
            body = "{}",
            account = account,
            email = account,
        });
        Console.Out.WriteLine($"tier {currency} {index}: {status}");
    }

    private static void Cash24h(Currency currency, Rdm24hStatus status, double amount, CashOutEntry record)
    {
        CotHelper.setAccountEmailFor24hRedeem(currency, "ana.player@example.com");
        CotHelper.setDateStartPending24h(currency);
        CotHelper.setRdm24hStatus(currency, Rdm24hStatus.Redeem);
        Place(record, CotHelper.wholeSource(currency), CashOutBook.NextSlot(CotHelper.wholeSource(currency)), "AllAmount");
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"24-hour {currency}: {status} {amount}"));
    }
}
