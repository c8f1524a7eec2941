using System.Text.Json;
using Fivefold.Engine;
using Fivefold.Platform;
using Microsoft.Extensions.Time.Testing;
using PellixNS;

namespace Fivefold.Sdk.Tests;

public class StartupTests : SdkWorld
{
    private static readonly string[] Fields =
        ["fivefold-test", "attr-token-SECRET1", "ads-key-SECRET2", "rw-unit", "in-unit", "bn-unit", "ao-unit"];

    private static PellixConfig TestConfig() => PellixConfig.build(PellixConfig.Encode(4, Fields), false, 7);

    private readonly List<AttributionInfo> _handedOver = [];

    /// <summary>Starts the SDK as the game's start-up does, and steps until the start has finished.</summary>
    private Pellix StartSdk()
    {
        var sdk = Pellix.CreateSdkObject(World);
        Pellix.SetAttributionInfoListener(_handedOver.Add);
        Pellix.Init(TestConfig());
        World.Step();
        World.Step();
        Assert.True(sdk.hasInit);
        return sdk;
    }

    private List<PellixLogItem> QueuedRecords(string ev)
    {
        var all = PellixAnalytics.instance.TakeBatch();
        return all.Where(r => r.ev == ev).ToList();
    }

    /// <summary>Steps until the stand-in attribution has answered (on its worker thread) and was handled on the main thread.</summary>
    private void AwaitAttributionAnswer(int expectedStarts)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            World.Step();
            if (Store.Plain.HasKey(AttributionHelper.PREF_KEY) && AttributionService.Starts >= expectedStarts) return;
            Thread.Sleep(2);
        }
        Assert.Fail("the attribution answer never arrived");
    }

    [Fact]
    public void ConfigurationDecodesItsSevenFieldsAndTheGameDefaultDecodes()
    {
        var c = TestConfig();
        Assert.Equal(Fields, new[] { c.gameName, c.attributionAppKey, c.maxKey, c.rewardPlacementId, c.interstitialPlacementId, c.bannePlacementId, c.appopenPlacementId });
        Assert.Equal((false, 7), (c.debug, c.pos));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("")]
    [InlineData("QUJD")] // "ABC": no leading digit
    public void AConfigurationTextThatDoesNotDecodeGivesEmptyFieldsAndOneLine(string text)
    {
        var c = PellixConfig.build(text, true, 7);
        Assert.Equal("", c.gameName + c.attributionAppKey + c.maxKey);
        Assert.Single(Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void StartLogsGameStartWithoutEverWritingTheDecodedKeys()
    {
        var sdk = StartSdk();
        AwaitAttributionAnswer(1);

        Pellix.Init(TestConfig()); // a second start is ignored
        World.Step();
        var start = Assert.Single(QueuedRecords(PellixEvent.GAME_START));
        Assert.Equal("{\"version\":\"webv2-v12\",\"debug\":\"False\"}", start.data["value"]);
        Assert.Equal("fivefold-test", sdk.staticInfo!.gameName);
        Assert.DoesNotContain(LinesText(), l => l.Contains("SECRET"));
    }

    [Fact]
    public void ASecondSdkObjectDestroysItselfAndTheFirstKeepsRunning()
    {
        var first = StartSdk();
        var second = new GameObject("Pellix copy", world: World).AddComponent<Pellix>();
        World.Step();

        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, Pellix.instance);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.True(first.GameObject.KeepOnLoad);
        var beats = PellixHeartbeat.instance;
        Assert.Equal(10, beats.nextInterval); // the first heartbeat went out and the routine runs on
        World.Scenes.Register("Other", _ => { });
        World.Scenes.Load("Other");
        World.Step();
        Assert.Same(first, Pellix.instance);
        Assert.NotNull(World.FindObject(Pellix.MAIN_THREAD_GO));
    }

    [Fact]
    public void SavedAttributionIsHandedOverAtStartOnceAndALaterAnswerOnlyRefreshesIt()
    {
        Store.Plain.SetString(AttributionHelper.PREF_KEY, new AttributionInfo { network = "Saved", campaign = "c1" }.toJson());
        AttributionService.Network = "Live";
        AttributionService.Delay = TimeSpan.FromMilliseconds(200);
        var starts = AttributionService.Starts;

        StartSdk();
        // Handed over during the start, before the attribution service answered.
        var info = Assert.Single(_handedOver);
        Assert.Equal(("Saved", "c1"), (info.network, info.campaign));

        Store.Plain.DeleteKey(AttributionHelper.PREF_KEY);
        AwaitAttributionAnswer(starts + 1);
        Assert.Single(_handedOver);
        Assert.Contains("\"network\":\"Live\"", Store.Plain.GetString(AttributionHelper.PREF_KEY));
        var attrOn = Assert.Single(QueuedRecords(PellixEvent.ATTR_ON));
        var value = JsonDocument.Parse(attrOn.data["value"]).RootElement;
        Assert.Equal("Saved", value.GetProperty("network").GetString());
        Assert.Equal(AttributionService.ProviderName, value.GetProperty("attr_name").GetString());
        Assert.Equal("", value.GetProperty("fbInstallReferrer").GetString());

        // A listener registered later in the same process is not called: the hand-over happened.
        var late = new List<AttributionInfo>();
        Pellix.SetAttributionInfoListener(late.Add);
        Assert.Empty(late);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    public void CorruptSavedAttributionReadsAsNoneWithOneLineAndTheLiveAnswerIsHandedOver(string saved)
    {
        Store.Plain.SetString(AttributionHelper.PREF_KEY, saved);
        AttributionService.Delay = TimeSpan.FromMilliseconds(100);
        var starts = AttributionService.Starts;
        StartSdk();
        Assert.Empty(_handedOver);
        Assert.Single(Lines, l => l.text.Contains("saved attribution info is not readable"));

        Store.Plain.DeleteKey(AttributionHelper.PREF_KEY);
        AwaitAttributionAnswer(starts + 1);
        Assert.Equal("Organic", Assert.Single(_handedOver).network);
    }

    [Fact]
    public void SavedAttributionWithMissingKeysReadsThemAsUnknown()
    {
        var info = AttributionInfo.fromJson("{\"network\":\"N\"}")!;
        Assert.Equal(("N", "unknow", "unknow"), (info.network, info.campaign, info.fbInstallReferrer));
        Assert.Equal("{\"network\":\"N\",\"campaign\":\"unknow\",\"adgroup\":\"unknow\",\"createive\":\"unknow\",\"fbInstallReferrer\":\"unknow\"}", info.toJson());
    }

    [Fact]
    public void IdentityKeepsItsDeviceIdPerInstallAndItsSessionIdPerLaunch()
    {
        PellixSettings.PackageName = "com.example.test";
        PellixSettings.AppVersion = "9.8.7";
        var wall = new FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(1_800_000_000));
        World.WallTime = wall;
        var first = new StaticInfo("g", "", World);
        wall.Advance(TimeSpan.FromSeconds(40));
        var second = new StaticInfo("g", "", World);

        Assert.Matches("^[0-9a-f]{32}$", first.deviceid);
        Assert.Equal(first.deviceid, second.deviceid);
        Assert.Equal(first.deviceid, File.ReadAllText(Path.Combine(World.DataDir, DeviceIdentity.FILE_NAME)));
        Assert.NotEqual(first.sessionId, second.sessionId);
        Assert.Matches($"^{first.deviceid}_1800000000_\\d{{1,2}}$", first.sessionId);
        Assert.NotEqual(first.deviceid, DeviceIdentity.Get(Path.Combine(World.DataDir, "another-install")));

        var keys = JsonDocument.Parse(first.toJson()).RootElement.EnumerateObject().Select(p => p.Name);
        Assert.Equal(["gameName", "deviceId", "pn", "appVersion", "platform", "idfa", "uid", "idfv", "androidId", "attrid", "sessionId"], keys);
        Assert.Equal(("com.example.test", "9.8.7", "", ""), (first.pn, first.appVersion, first.idfa, first.android_id));
        Assert.Contains(first.platform, new[] { "linux", "windows", "macos" });
    }
}
