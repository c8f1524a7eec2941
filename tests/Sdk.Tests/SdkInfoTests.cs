using PellixNS;

namespace Fivefold.Sdk.Tests;

public class SdkInfoTests
{
    [Fact]
    public void Version_is_a_dotted_triple() =>
        Assert.Matches(@"^\d+\.\d+\.\d+$", SdkInfo.Version);
}
