/*
 * Derives the wire key from host names of several lengths and compares it with known results. It
 * also checks that a host which gives no key stops the server from starting.
 */
namespace Fivefold.Server.Tests;

/// <summary>The wire key from the host name, and the refusal of a host too short to make one.</summary>
public sealed class HostKeyTests
{
    /// <summary>
    /// Only the first 16 characters shape the key, so the port changes nothing: apiafivefoldaloc
    /// reversed is coladlofevifaipa. The 17-letter row loses its q for the same reason.
    /// </summary>
    [Theory]
    [InlineData("api.fivefold.localhost", "coladlofevifaipa")]
    [InlineData("api.fivefold.localhost:52731", "coladlofevifaipa")]
    [InlineData("abcdefghijklmnopq", "ponmlkjihgfedcba")]
    [InlineData("x.y.z.example.org", "roaelpmaxeazayax")]
    public void The_key_is_the_host_with_dots_as_a_reversed_and_cut_to_16(string host, string expected)
    {
        Assert.Equal(expected, HostKey.TryDerive(host));
        Assert.Equal(TestWire.KeyFor(host), HostKey.Derive(host));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a.b")]
    [InlineData("api.example")]
    [InlineData("fivefold.local")]
    public async Task A_host_whose_key_would_be_short_is_refused_at_start_with_a_clear_line(string host)
    {
        Assert.Null(HostKey.TryDerive(host));
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-server-test-" + Guid.NewGuid().ToString("N"));
        var e = await Assert.ThrowsAsync<ArgumentException>(() =>
            CompanionServer.StartAsync(new ServerSettings { DataDir = dir, HostName = host, Log = _ => { } }, loopbackPort: 0));
        Assert.Contains("shorter than 16 characters", e.Message);
        // The refusal comes before the data directory is made, so a bad host name leaves nothing
        // on disk.
        Assert.False(Directory.Exists(dir));
    }
}
