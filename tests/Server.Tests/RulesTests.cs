/*
 * Checks how the server reads, reloads, refuses and extends its rules file. The live tests start a
 * server, take the rules.json from its data folder, change a field, move the new text into place
 * and poll until the server's answers or its log show the change. The parser tests skip the server
 * and give RulesParser the built-in default text, with one field replaced or as it is. Two tests
 * keep a data folder of their own across several starts, because what they check is what a restart
 * makes of the file left there.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

/// <summary>The operator's rules file: defaults at the first start, reloads on change, a bad file refused by field.</summary>
public sealed class RulesTests
{
    /// <summary>
    /// Reads the file from the server's own folder, so a server must have been started there first.
    /// The parsed copy belongs to the test, which can change one field and keep the rest valid.
    /// </summary>
    private static JsonObject Defaults(TestServer t) => JsonNode.Parse(File.ReadAllText(Path.Combine(t.DataDir, "rules.json")))!.AsObject();

    /// <summary>
    /// Polls until the condition holds, for about 5 seconds of pauses plus the time the condition
    /// itself takes.
    /// </summary>
    private static async Task WaitFor(Func<Task<bool>> condition)
    {
        for (var i = 0; i < 100 && !await condition(); i++) await Task.Delay(50);
        // The condition is asked once more even after it was met, so it has to be repeatable and
        // stay true. If the time ran out, this is where the test fails.
        Assert.True(await condition());
    }

    [Fact]
    public async Task Turning_cash_mode_off_in_the_file_closes_the_switches_and_cash_outs_without_a_restart()
    {
        await using var t = await TestServer.StartAsync();
        var rules = Defaults(t);
        rules["cash_mode"] = false;
        WriteWhole(Path.Combine(t.DataDir, "rules.json"), rules.ToJsonString());
        await WaitFor(async () =>
        {
            // Closed switches show as three comparisons of the time values. The middle pair stands
            // the other way round, 3 against 2, so the indexes must not be tidied into one
            // pattern.
            var time = (await t.PostEncrypted("/getUTCTime", TestServer.StartRequest())).answer!["time"]!.AsArray().Select(v => v!.GetValue<long>()).ToArray();
            return time[0] >= time[1] && time[3] >= time[2] && time[4] >= time[5];
        });
        // The wait above has already seen the new rules in force, so this refusal needs no
        // polling.
        var (_, answer) = await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest());
        Assert.False(answer!["isSuccess"]!.GetValue<bool>());
        Assert.Contains("closed", answer["msg"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_bad_file_is_refused_with_the_field_named_and_the_last_good_rules_stay()
    {
        await using var t = await TestServer.StartAsync();
        var rules = Defaults(t);
        // A valid change goes in first so that the last good rules differ from the defaults;
        // otherwise a fall back to the defaults would look the same as keeping them.
        rules["currencies"]![0]!["items"]![0]!["value"] = 12;
        WriteWhole(Path.Combine(t.DataDir, "rules.json"), rules.ToJsonString());
        // The configuration carries the value as text, so the number 12 in the file is compared as
        // "12".
        async Task<string> FirstTierValue() =>
            (await t.PostEncrypted("/getUTCTime", TestServer.StartRequest())).answer!["data"]!["mulit_currency"]![0]!["item_configs"]![0]!["value"]!.GetValue<string>();
        await WaitFor(async () => await FirstTierValue() == "12");

        // A bracket of two numbers, where the parser cases below write brackets of three.
        rules["currencies"]![0]!["cash_rule"]!["brackets"]![1] = new JsonArray(10, 0.1);
        WriteWhole(Path.Combine(t.DataDir, "rules.json"), rules.ToJsonString());
        // The log is shared with the running server, so it is locked for the whole enumeration; an
        // entry added in the middle could break it.
        await WaitFor(() => { lock (t.Log) return Task.FromResult(t.Log.Any(l => l.Contains("rules file refused"))); });
        lock (t.Log) Assert.Contains(t.Log, l => l.Contains("currencies[0].cash_rule.brackets[1]") && l.Contains("keeping the last good rules"));
        // Asked only after the refusal was logged, so the answer comes from a server that has
        // already seen the bad file.
        Assert.Equal("12", await FirstTierValue());
    }

    /// <summary>
    /// A row holds the path of one field, the JSON text to put there and the start of the expected
    /// error. The value is parsed as JSON, so a text needs its inner quotes: "\"180\"" is a string
    /// and "180" would be a number.
    /// </summary>
    [Theory]
    [InlineData("cash_mode", "\"yes\"", "cash_mode: must be true or false")]
    [InlineData("currencies[0].currency", "\"\"", "currencies[0].currency: empty")]
    [InlineData("currencies[1].currency", "\"Angel\"", "currencies[1].currency: \"Angel\" appears twice")]
    [InlineData("currencies[0].items[0].value", "0", "currencies[0].items[0].value: must be above 0")]
    [InlineData("currencies[0].items[1].name", "\"AllAmount\"", "currencies[0].items[1].name")]
    [InlineData("currencies[0].items[0].conditions[0].value", "-1", "currencies[0].items[0].conditions[0].value")]
    [InlineData("currencies[0].pop_rules[2].name", "\"event_with_luck\"", "currencies[0].pop_rules[2].name")]
    [InlineData("currencies[0].pop_rules[0].param", "\"101\"", "currencies[0].pop_rules[0].param: a rate is a percentage")]
    [InlineData("currencies[0].pop_rules[0].param", "\"two\"", "currencies[0].pop_rules[0].param")]
    [InlineData("currencies[0].pop_rules[0].pick_condition", "\"maybe\"", "currencies[0].pop_rules[0].pick_condition")]
    [InlineData("currencies[0].pop_rules[12]", "{\"event\":\"PuzzlePP\",\"name\":\"event_with_rate\",\"param\":\"100\",\"pick_condition\":\"direct\",\"coin_rule_name\":\"fixed_coin\",\"coin_num\":\"0\"}", "currencies[0].pop_rules[12].coin_num")]
    [InlineData("currencies[1].cash_rule.name", "\"total\"", "currencies[1].cash_rule.name")]
    [InlineData("currencies[1].cash_rule.brackets[2]", "[5, 0.1, 0.2]", "currencies[1].cash_rule.brackets[2]: brackets must start in ascending order")]
    [InlineData("currencies[1].cash_rule.brackets[0]", "[0, 2, 1]", "currencies[1].cash_rule.brackets[0]: the minimum is above the maximum")]
    [InlineData("web_views", "[{\"network\":\"n\",\"name\":\"x\",\"url\":\"file:///etc\",\"weight\":1,\"seconds\":5}]", "web_views[0].url")]
    [InlineData("currencies[0].display_name", "\"A name far longer than any counter\"", "currencies[0].display_name: at most 32 characters")]
    [InlineData("currencies[1].display_name", "\"Gift\\u0007card\"", "currencies[1].display_name: has characters that cannot be printed")]
    [InlineData("currencies[0].display_name", "7", "currencies[0].display_name: must be a text")]
    [InlineData("currencies[0].review_days", "0", "currencies[0].review_days: a number of days from 1 to 365")]
    [InlineData("currencies[0].review_days", "400", "currencies[0].review_days: a number of days from 1 to 365")]
    [InlineData("currencies[0].review_days", "2.5", "currencies[0].review_days: must be a whole number")]
    [InlineData("rhythm", "[]", "rhythm: must be an object")]
    [InlineData("rhythm.cash_popup_seconds", "-1", "rhythm.cash_popup_seconds: must be a whole number")]
    [InlineData("rhythm.interstitial_seconds", "\"180\"", "rhythm.interstitial_seconds: must be a whole number")]
    [InlineData("rhythm.fly_direct", "1", "rhythm.fly_direct: must be true or false")]
    [InlineData("lottery_prizes", "[{\"event\":\"LotteryPP\",\"showing\":70,\"winning\":120}]", "lottery_prizes[0].winning: more than 100 percent")]
    [InlineData("lottery_prizes", "[{\"event\":\"LotteryPP\",\"showing\":0,\"winning\":50}]", "lottery_prizes: every showing weight is 0")]
    [InlineData("lottery_prizes", "[]", "lottery_prizes: empty")]
    public void The_parser_names_the_field_it_refuses(string path, string value, string expected)
    {
        // The default text is reached by reflection, by type and field name. Renaming either still
        // compiles, and then these tests fail with a null reference when they run.
        var root = JsonNode.Parse(typeof(ServerSettings).Assembly.GetType("Fivefold.Server.DefaultRules")!
            .GetField("Json")!.GetValue(null)!.ToString()!)!;
        Set(root, path, JsonNode.Parse(value));
        // A refusal is a null result with the reason in the out parameter, not an exception.
        Assert.Null(RulesParser.TryParse(root.ToJsonString(), out var error));
        // The error must begin with the path of the field. A row that expects only the path leaves
        // the rest of the wording free.
        Assert.StartsWith(expected, error);
    }

    [Fact]
    public void The_default_rules_parse_and_no_event_in_them_is_refused_by_its_own_rule()
    {
        var text = typeof(ServerSettings).Assembly.GetType("Fivefold.Server.DefaultRules")!.GetField("Json")!.GetValue(null)!.ToString()!;
        var rules = RulesParser.TryParse(text, out var error);
        // The parser's error is the assertion's message, so broken defaults name the field at
        // fault.
        Assert.True(rules != null, error);
        Assert.True(rules.CashMode);
        // Warnings concern rules that parse but cannot grant as written, such as a fixed 1 under
        // brackets with a maximum of 1, so parsing alone would not find them.
        Assert.Empty(RulesWarnings.Of(rules));
    }

    [Fact]
    public async Task The_pacing_of_interruptions_travels_in_the_configuration_with_the_defaults_for_what_the_file_leaves_out()
    {
        await using var t = await TestServer.StartAsync();
        async Task<JsonObject> Rhythm() =>
            (await t.PostEncrypted("/getUTCTime", TestServer.StartRequest())).answer!["data"]!["pop_rhythm"]!.AsObject();
        // Puts the four values in a fixed order, whatever their order in the answer. All travel as
        // text, with the switch as 1 or 0.
        string Pacing(JsonObject r) => string.Join(",", new[] { "cash_popup_seconds", "fly_direct", "interstitial_seconds", "app_open_seconds" }.Select(k => r[k]!.GetValue<string>()));
        Assert.Equal("180,1,180,3600", Pacing(await Rhythm()));

        var rules = Defaults(t);
        // Only two of the four keys are given, so 300 and 0 come from the file and 180 and 3600
        // from the defaults.
        rules["rhythm"] = new JsonObject { ["cash_popup_seconds"] = 300, ["fly_direct"] = false };
        WriteWhole(Path.Combine(t.DataDir, "rules.json"), rules.ToJsonString());
        await WaitFor(async () => Pacing(await Rhythm()) == "300,0,180,3600");

        // A file written before the pacing existed gets the defaults.
        rules.Remove("rhythm");
        // The values in force are 300 and 0 at this point, so the return to 180 and 1 shows that a
        // missing section means the defaults and not the values last read.
        WriteWhole(Path.Combine(t.DataDir, "rules.json"), rules.ToJsonString());
        await WaitFor(async () => Pacing(await Rhythm()) == "180,1,180,3600");
    }

    [Fact]
    public async Task The_names_and_review_time_players_are_told_travel_in_the_configuration_only_when_set()
    {
        await using var t = await TestServer.StartAsync();
        async Task<JsonArray> Currencies() =>
            (await t.PostEncrypted("/getUTCTime", TestServer.StartRequest())).answer!["data"]!["mulit_currency"]!.AsArray();
        var first = await Currencies();
        Assert.Equal(("Cash", "Gift card"), (first[0]!["display_name"]!.GetValue<string>(), first[1]!["display_name"]!.GetValue<string>()));
        // A setting that is not set is left out of the configuration, and reading a missing key
        // gives null.
        Assert.Null(first[0]!["review_days"]);

        var rules = Defaults(t);
        // The spaces around the name are there to be trimmed; the check below expects the bare
        // name.
        rules["currencies"]![0]!["display_name"] = "  PayPal ";
        rules["currencies"]![0]!["review_days"] = 3;
        // An empty name counts as not set: the file is accepted and the key disappears from the
        // configuration.
        rules["currencies"]![1]!["display_name"] = "";
        WriteWhole(Path.Combine(t.DataDir, "rules.json"), rules.ToJsonString());
        // review_days is absent under the defaults, so its arrival marks the new file as taken.
        // The key is missing until then, hence the null-conditional read.
        await WaitFor(async () => (await Currencies())[0]!["review_days"]?.GetValue<string>() == "3");
        var after = await Currencies();
        Assert.Equal("PayPal", after[0]!["display_name"]!.GetValue<string>());
        Assert.Null(after[1]!["display_name"]);
    }

    [Fact]
    public async Task An_older_rules_file_gains_the_lottery_and_puzzle_currencies_once_and_keeps_the_operators_text()
    {
        // The folder is made by the test because two servers are started on it in turn; the random
        // name keeps parallel runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-server-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A file from before the lottery and the puzzle paid out, with an operator's comment and own tier value.
            var old = JsonNode.Parse(typeof(ServerSettings).Assembly.GetType("Fivefold.Server.DefaultRules")!.GetField("Json")!.GetValue(null)!.ToString()!)!;
            var currencies = old["currencies"]!.AsArray();
            // ToList is needed because the loop removes from the array it searches, and changing
            // it during enumeration would throw.
            foreach (var c in currencies.Where(c => c!["currency"]!.GetValue<string>() is "Lottery" or "PuzzleChallenge").ToList()) currencies.Remove(c);
            old["currencies"]![0]!["items"]![0]!["value"] = 12;
            // The older default paid a completed puzzle a fixed 1, which brackets with a maximum of 1 never grant.
            old["currencies"]![0]!["pop_rules"]![12]!["coin_rule_name"] = "fixed_coin";
            // Together with the line above this gives rule 12 a fixed grant of 1, the case the
            // server should warn about but leave alone.
            old["currencies"]![0]!["pop_rules"]![12]!["coin_num"] = "1";
            // The comment and the indentation are what a parse and rewrite of the whole file would
            // lose, so they show whether the server edits the text in place.
            var oldText = "// our own tiers\n" + old.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
            var rulesPath = Path.Combine(dir, "rules.json");
            File.WriteAllText(rulesPath, oldText);

            await using (var t = await TestServer.StartAsync(dataDir: dir))
            {
                // These lines are looked for without polling, so they must have been logged by the
                // time the start returns.
                lock (t.Log) Assert.Contains(t.Log, l => l.Contains("added the default currencies it lacked (Lottery, PuzzleChallenge)"));
                // The operator's own rule stays, with a line that names it.
                lock (t.Log) Assert.Contains(t.Log, l => l.StartsWith("rules: currencies[0].pop_rules[12] (PuzzlePP) grants a fixed 1", StringComparison.Ordinal));
                var text = File.ReadAllText(rulesPath);
                // The only change is text inserted in one place: the operator's text around it is as it was.
                var same = 0;
                while (same < oldText.Length && text[same] == oldText[same]) same++;
                // The common start and end must together cover the old text. If "ab}" became
                // "abXX}", they would be 2 and 1, which makes 3, its full length. Stopping at the
                // part not yet matched keeps the two from overlapping.
                var sameEnd = 0;
                while (sameEnd < oldText.Length - same && text[^(sameEnd + 1)] == oldText[^(sameEnd + 1)]) sameEnd++;
                Assert.Equal(oldText.Length, same + sameEnd);
                var now = RulesParser.TryParse(text, out var error);
                Assert.True(now != null, error);
                // The operator's 12 is read back from the extended file, so the values were kept
                // as well as the text.
                Assert.Equal(12, now.Currency("Angel")!.Items[0].Value);
                Assert.NotNull(now.Currency("PuzzleChallenge"));
                // Exactly one earlier version is kept, and it equals the text from before the
                // insertion.
                var kept = Assert.Single(Directory.GetFiles(Path.Combine(dir, RulesFile.HISTORY_FOLDER)));
                Assert.Equal(oldText, File.ReadAllText(kept));
                // A cash-out in Lottery is accepted, so the added currency is in force in this
                // same run and not only written to the file.
                var (_, answer) = await t.PostEncrypted("/submitV2_1",
                    TestServer.ReviewRequest(item: "AllAmount", value: 2.5, balance: 2.5, currency: "Lottery", ads: 0, days: 0));
                Assert.True(answer!["isSuccess"]!.GetValue<bool>(), answer.ToJsonString());
            }

            // The operator then takes the puzzle's currency out: a later start does not put it back.
            var edited = JsonNode.Parse(File.ReadAllText(rulesPath), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
            var list = edited["currencies"]!.AsArray();
            list.Remove(list.Single(c => c!["currency"]!.GetValue<string>() == "PuzzleChallenge"));
            File.WriteAllText(rulesPath, edited.ToJsonString());
            await using (var t = await TestServer.StartAsync(dataDir: dir))
            {
                // The currency is missing just as at the first start, yet nothing is added, so the
                // server must remember the addition rather than judge by the file's contents
                // alone.
                lock (t.Log) Assert.DoesNotContain(t.Log, l => l.Contains("added the default currencies"));
                Assert.Null(RulesParser.TryParse(File.ReadAllText(rulesPath), out _)!.Currency("PuzzleChallenge"));
                // Still one earlier version, so this start saved no further copy.
                Assert.Single(Directory.GetFiles(Path.Combine(dir, RulesFile.HISTORY_FOLDER)));
            }
        }
        finally
        {
            // Cleaning up is best effort: a file still held open must not fail the test or hide
            // its real failure.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public async Task A_file_damaged_while_the_server_was_down_starts_with_the_last_good_rules_or_with_cash_mode_closed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-server-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rulesPath = Path.Combine(dir, "rules.json");
        try
        {
            // The operator closes cash mode; a review is declined.
            await using (var t = await TestServer.StartAsync(dataDir: dir))
            {
                var rules = Defaults(t);
                // The defaults have cash mode on, so a start that fell back to them would show up
                // as open.
                rules["cash_mode"] = false;
                WriteWhole(rulesPath, rules.ToJsonString());
                // The reload has to be finished before the server stops, since the next start
                // relies on the copy of these rules.
                await WaitFor(() => { lock (t.Log) return Task.FromResult(t.Log.Any(l => l.Contains("rules file read again"))); });
                var (_, answer) = await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest());
                Assert.Contains("closed", answer!["msg"]!.GetValue<string>());
            }
            // The file is damaged while the server is down: the next start keeps cash mode closed.
            File.WriteAllText(rulesPath, "{ garbage");
            // The text is not JSON at all. It was written without the move into place because no
            // server was watching the file.
            await using (var t = await TestServer.StartAsync(dataDir: dir))
            {
                // Both ways of falling back answer "closed", so only the log line tells them
                // apart: here the last good copy was used.
                lock (t.Log) Assert.Single(t.Log, l => l.Contains("rules file refused") && l.Contains("last good copy"));
                var (_, answer) = await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest());
                Assert.False(answer!["isSuccess"]!.GetValue<bool>());
                Assert.Contains("closed", answer["msg"]!.GetValue<string>());
            }
            // With no copy at all (the copy lost too) the server still does not open cash mode, and says so in one line.
            File.Delete(Path.Combine(dir, "rules.last-good.json"));
            // rules.json still holds the damaged text, so with the copy deleted this start has no
            // readable rules left.
            await using (var t = await TestServer.StartAsync(dataDir: dir))
            {
                lock (t.Log) Assert.Single(t.Log, l => l.Contains("rules file refused") && l.Contains("cash mode stays closed"));
                var time = (await t.PostEncrypted("/getUTCTime", TestServer.StartRequest())).answer!["time"]!.AsArray().Select(v => v!.GetValue<long>()).ToArray();
                // The same three comparisons as in the cash mode test above, but without polling,
                // because nothing is reloaded during this run.
                Assert.True(time[0] >= time[1] && time[3] >= time[2] && time[4] >= time[5]);
                var (_, answer) = await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest());
                Assert.Contains("closed", answer!["msg"]!.GetValue<string>());
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Replaces one value in the tree, walking to the parent of the last part of the path and
    /// assigning there.
    /// </summary>
    private static void Set(JsonNode root, string path, JsonNode? value)
    {
        // Splits a path into names and bracketed indexes: "currencies[0].items[1].name" gives
        // currencies, [0], items, [1], name.
        var parts = System.Text.RegularExpressions.Regex.Matches(path, @"[^.\[\]]+|\[\d+\]").Select(m => m.Value).ToList();
        var node = root;
        for (var i = 0; i < parts.Count; i++)
        {
            var last = i == parts.Count - 1;
            var p = parts[i];
            if (p.StartsWith('['))
            {
                var index = int.Parse(p[1..^1]);
                // An index must already exist, since assigning past the end of an array throws;
                // "pop_rules[12]" therefore replaces a rule and cannot append one.
                if (last) node[index] = value; else node = node[index]!;
            }
            else if (last) node[p] = value;
            else node = node[p]!;
        }
    }

    /// <summary>Writes a file the way an editor saves (a new file moved into place), so the server's watcher never reads it half-written.</summary>
    private static void WriteWhole(string path, string text)
    {
        // The temporary file lies beside the target, so the move stays within one folder. The
        // overwrite flag is needed because rules.json normally exists already.
        File.WriteAllText(path + ".tmp", text);
        File.Move(path + ".tmp", path, overwrite: true);
    }
}
