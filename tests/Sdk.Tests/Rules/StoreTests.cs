using Fivefold.Engine.Storage;
using PellixMoreNS;

namespace Fivefold.Sdk.Tests.Rules;

public sealed class StoreTests : IDisposable
{
    private readonly PrefStore _store = PrefStore.InMemory();

    public StoreTests()
    {
        // A world of its own: the store in use is the world's.
        _ = new Fivefold.Engine.World();
        PellixMoreStore.Use(_store.Protected);
    }

    public void Dispose() => _store.Dispose();

    [Fact]
    public void Keys_carry_the_prefix_are_recorded_once_with_their_type_and_live_in_the_protected_view()
    {
        PellixMoreStore.SetInt("open_times", 1);
        PellixMoreStore.AddInt("open_times", 2);
        PellixMoreStore.SetString("last_date", "2026-12-24");
        PellixMoreStore.AddDouble("cash_amount_Angel", 0.1);
        PellixMoreStore.AddDouble("cash_amount_Angel", 0.2);
        PellixMoreStore.SetFloat("ratio", 0.1f);

        Assert.Equal(3, _store.Protected.GetInt("DATAUPLOADMore_open_times"));
        Assert.False(_store.Plain.HasKey("DATAUPLOADMore_open_times"));
        Assert.Equal(
            "DATAUPLOADMore_open_times#1,DATAUPLOADMore_last_date#2,DATAUPLOADMore_cash_amount_Angel#4,DATAUPLOADMore_ratio#3,",
            _store.Protected.GetString(PellixMoreStore.ALL_KEYS));
        Assert.Equal(new Dictionary<string, string>
        {
            ["DATAUPLOADMore_open_times"] = "3",
            ["DATAUPLOADMore_last_date"] = "2026-12-24",
            ["DATAUPLOADMore_cash_amount_Angel"] = (0.1 + 0.2).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["DATAUPLOADMore_ratio"] = 0.1f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        }, PellixMoreStore.GetAll());
    }

    [Fact]
    public void A_key_that_ends_another_key_is_still_recorded()
    {
        PellixMoreStore.SetInt("xday", 1);
        PellixMoreStore.SetInt("day", 2);
        Assert.Equal(["DATAUPLOADMore_xday", "DATAUPLOADMore_day"], PellixMoreStore.GetAll().Keys);
    }

    [Fact]
    public void Doubles_are_invariant_text_whatever_the_culture_and_empty_or_missing_text_reads_as_the_default()
    {
        var before = Thread.CurrentThread.CurrentCulture;
        try
        {
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            PellixMoreStore.SetDouble("cash_amount_Angel", 12.5);
            Assert.Equal("12.5", _store.Protected.GetString("DATAUPLOADMore_cash_amount_Angel"));
            Assert.Equal(12.5, PellixMoreStore.GetDouble("cash_amount_Angel"));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = before;
        }
        _store.Protected.SetString("DATAUPLOADMore_empty", "");
        Assert.Equal(4.5, PellixMoreStore.GetDouble("empty", 4.5));
        Assert.Equal(1.5, PellixMoreStore.GetDouble("missing", 1.5));
        Assert.Equal("0000-00-00", PellixMoreStore.GetString("last_date", "0000-00-00"));
    }
}
