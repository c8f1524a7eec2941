/*
 * Runs the server's option parser on short command lines and checks that verified ads are required
 * by default, and that turning them off without the test options is refused with an error.
 */
namespace Fivefold.Server.Tests;

/// <summary>The standalone server's command line: what a server players use pays for ads.</summary>
public class ServerCommandLineTests
{
    [Theory]
    [InlineData("", true, null)]
    [InlineData("--require-verified-ads", true, null)]
    [InlineData("--allow-test-options --dev-unverified-ads", false, null)]
    [InlineData("--dev-unverified-ads", true, "developer options")]
    public void Ad_gated_grants_need_verified_ads_unless_a_test_server_says_otherwise(string options, bool verified, string? refusal)
    {
        // The empty row adds no arguments, since empty pieces are dropped.
        var args = new[] { "--data-dir", Path.GetTempPath() }.Concat(options.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        var settings = ServerSettings.FromCommandLine(args, out _, out var error);
        // A refused row checks only the error, so its verified value is not used.
        if (refusal != null)
        {
            Assert.Contains(refusal, error);
            return;
        }
        Assert.Null(error);
        Assert.Equal(verified, settings.RequireVerifiedAds);
    }
}
