using System.Diagnostics;
using System.Text;
using Fivefold.Engine;
using Fivefold.Engine.Storage;
using PellixMoreNS;

namespace Fivefold.Benchmarks;

/// <summary>
/// Server-rules costs: decrypting and reading a configuration answer of realistic size (two
/// currencies with twenty pop rules and eight items each), and one cash-popup question
/// (<see cref="PellixMoreApi.ShowCollectWithEvent"/>'s work: bracket walk, rule, draw) with its
/// allocation, and one collect (balance change and durable save is the storage bench's figure).
/// </summary>
public sealed class RulesBench : IBench
{
    public string Name => "rules";

    private const string Key = "coladlofevifaipa";

    public void Run(string[] args)
    {
        var answer = Answer();
        var sealedText = PellixMoreCodec.Encrypt(answer, Key);
        Console.WriteLine($"answer: {Encoding.UTF8.GetByteCount(answer)} bytes of JSON, {sealedText.Length} characters sealed");

        for (var i = 0; i < 200; i++) PellixMoreConfigParser.Parse(PellixMoreCodec.Decrypt(sealedText, Key));
        const int parses = 2000;
        var sw = Stopwatch.StartNew();
        PellixMoreConfig? config = null;
        for (var i = 0; i < parses; i++) config = PellixMoreConfigParser.Parse(PellixMoreCodec.Decrypt(sealedText, Key));
        sw.Stop();
        Console.WriteLine($"decrypt + read: {sw.Elapsed.TotalMilliseconds * 1000 / parses:F1} us per answer");
        sw.Restart();
        for (var i = 0; i < parses; i++) PellixMoreCodec.Decrypt(sealedText, Key);
        sw.Stop();
        Console.WriteLine($"  of which decrypt: {sw.Elapsed.TotalMilliseconds * 1000 / parses:F1} us");

        using var store = PrefStore.InMemory();
        PellixMoreStore.Use(store.Protected);
        PellixMoreStore.SetDouble("cash_amount_Angel", 12.3);
        var env = new PopEnvironment
        {
            cashOf = c => PellixMoreStore.GetDouble("cash_amount_" + c),
            randCashOf = c => PellixMoreStore.GetDouble("rand_cash_amount_" + c),
            random = () => Random,
        };
        var pops = new PellixMorePopManager(config!, env);
        for (var i = 0; i < 10_000; i++) pops.CanShow("Angel", "E" + (i % 20));
        const int asks = 1_000_000;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        var shown = 0;
        for (var i = 0; i < asks; i++)
            if (pops.CanShow("Angel", "E" + (i % 20 == 0 ? "0" : "1")).canShow) shown++;
        sw.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"cash-popup question: {sw.Elapsed.TotalMilliseconds * 1_000_000 / asks:F0} ns each, {allocated / asks} bytes allocated each ({shown} of {asks} shown)");
    }

    private static readonly GameRandom Random = new(1);

    private static string Answer()
    {
        var sb = new StringBuilder("{\"time\": [1, 2, 4, 3, 5, 6], \"data\": {\"returnType\": \"pass\", \"mulit_currency\": [");
        foreach (var (c, n) in new[] { ("Angel", 0), ("Devil", 1) })
        {
            if (n > 0) sb.Append(',');
            sb.Append($"{{\"currency\": \"{c}\", \"is_float\": \"1\", \"item_configs\": [");
            for (var i = 0; i < 8; i++)
                sb.Append(i > 0 ? "," : "").Append($"{{\"item_name\": \"tier{i}\", \"value\": \"{(i + 1) * 10}\", \"item_conditions\": [{{\"name\": \"active_day\", \"param\": \"{i}\", \"op\": \">=\"}}]}}");
            sb.Append("], \"pop_rules\": [");
            for (var i = 0; i < 20; i++)
                sb.Append(i > 0 ? "," : "").Append($"{{\"name\": \"{(i % 2 == 0 ? "event_with_rate" : "event_with_interval")}\", \"pick_condition\": \"ad\", \"param\": \"{(i % 2 == 0 ? 50 : 2)}\", \"event\": \"E{i}\"}}");
            sb.Append("], \"cash_rule\": {\"name\": \"cost_total\", \"params\": [{\"param\": \"0,0.5,1.0\"}, {\"param\": \"10,0.1,0.2\"}, {\"param\": \"50,0.01,0.02\"}, {\"param\": \"90,0.001,0.002\"}]}}");
        }
        return sb.Append("]}}").ToString();
    }
}
