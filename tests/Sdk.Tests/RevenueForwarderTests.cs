using PellixNS;

namespace Fivefold.Sdk.Tests;

/// <summary>An optional uploader found by its type name: it has Init and IncRevenue, no UploadAddToCart.</summary>
public sealed class NamedRevenueUploader
{
    public static readonly List<string> Calls = [];
    public void Init() => Calls.Add("Init");
    public void IncRevenue(float revenue) => Calls.Add($"IncRevenue {revenue}");
    public void UploadInitCheckout(float price, string curr, string itemId) => throw new InvalidOperationException("boom");
}

public class RevenueForwarderTests : SdkWorld
{
    private sealed class CodeUploader : PellixThirdUploader
    {
        public readonly List<string> Calls = [];
        public void Init() => Calls.Add("Init");
        public void UploadAddToCart(float price, string curr, string itemId) => Calls.Add($"cart {price} {curr} {itemId}");
        public void UploadInitCheckout(float price, string curr, string itemId) => Calls.Add($"checkout {price} {curr} {itemId}");
        public void IncRevenue(float revenue) => Calls.Add($"revenue {revenue}");
    }

    public RevenueForwarderTests() => NamedRevenueUploader.Calls.Clear();

    [Fact]
    public void ReportsBeforeTheStartAreDroppedAndAfterItReachEveryUploader()
    {
        PellixSettings.ThirdUploaderTypeName = typeof(NamedRevenueUploader).FullName!;
        var forwarder = PellixThirdUpload.INSANCE;
        var coded = new CodeUploader();
        forwarder.AddUploader(coded);

        forwarder.IncRevenue(1f);
        Assert.Empty(coded.Calls);

        forwarder.Init(new PellixConfig());
        forwarder.Init(new PellixConfig()); // once only
        forwarder.IncRevenue(2f);
        forwarder.UploadAddToCart(3f, "Angel", "i1");
        forwarder.UploadInitCheckout(3f, "Angel", "i1");

        Assert.Equal(["Init", "revenue 2", "cart 3 Angel i1", "checkout 3 Angel i1"], coded.Calls);
        Assert.Equal(["Init", "IncRevenue 2"], NamedRevenueUploader.Calls);
        var lines = LinesText();
        Assert.Contains($"dd:can not call {typeof(NamedRevenueUploader).FullName}.UploadAddToCart", lines);
        Assert.Contains(lines, l => l.Contains("UploadInitCheckout failed: boom"));
    }

    [Fact]
    public void AMissingConfigurationLeavesTheForwarderUnstarted()
    {
        PellixThirdUpload.INSANCE.Init(null);
        Assert.False(PellixThirdUpload.INSANCE.IsInited);
        Assert.Contains("dd:ThirdUpload Init failed: config must be not null.", LinesText());
    }

    [Theory]
    [InlineData("System.Text.StringBuilder")] // exists, but not in the app's own assemblies
    [InlineData("Fivefold.Sdk.Tests.NoSuchUploader")]
    [InlineData("")]
    public void OnlyTheAppsOwnAssembliesAreSearchedAndOnlyANamedTypeThatIsMissingWarns(string name)
    {
        Assert.Null(PellixThirdUpload.FindAppType(name));
        PellixSettings.ThirdUploaderTypeName = name;
        PellixThirdUpload.INSANCE.Init(new PellixConfig());
        Assert.True(PellixThirdUpload.INSANCE.IsInited);
        Assert.Empty(PellixThirdUpload.INSANCE.uploaderObjects);
        // No name set is no optional uploader, not a fault.
        List<string> warnings;
        lock (Lines) warnings = Lines.Where(l => l.level == Fivefold.Engine.LogLevel.Warning && l.text.StartsWith("dd:reflection can not find", StringComparison.Ordinal)).Select(l => l.text).ToList();
        if (name.Length == 0) Assert.Empty(warnings);
        else Assert.Equal([$"dd:reflection can not find {name}"], warnings);
    }
}
