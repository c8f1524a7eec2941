using System.Diagnostics;
using System.Text;
using PellixMoreNS;

namespace Fivefold.Sdk.Tests.Rules;

public class CodecTests
{
    [Theory]
    [InlineData("api.fivefold.localhost", "coladlofevifaipa")]
    [InlineData("api.fivefold.localhost:52731", "coladlofevifaipa")]
    [InlineData("rules.example.com", "ocaelpmaxeaselur")] // 17 characters: the first one reversed away
    public void The_key_is_made_from_the_host_name(string host, string expected) =>
        Assert.Equal(expected, PellixMoreCodec.KeyFromHost(host));

    [Theory]
    [InlineData("")]
    [InlineData("localhost")]
    [InlineData("a.b.c.d.e.f.g.h")] // 15 characters
    [InlineData("ápi.fivefold.localhost")] // not one byte a character
    public void A_host_that_cannot_give_sixteen_one_byte_characters_gives_no_key(string host) =>
        Assert.Null(PellixMoreCodec.KeyFromHost(host));

    [Fact]
    public void Text_survives_the_round_trip_and_tampering_or_another_key_reads_as_nothing()
    {
        const string key = "coladlofevifaipa";
        var plain = "{\"time\":[1,2],\"name\":\"Zoë €\"}";
        var sealedText = PellixMoreCodec.Encrypt(plain, key);
        Assert.Equal(plain, PellixMoreCodec.Decrypt(sealedText, key));

        Assert.Null(PellixMoreCodec.Decrypt(sealedText, "0123456789abcdef"));
        Assert.Null(PellixMoreCodec.Decrypt(sealedText[..^8], key)); // truncated
        Assert.Null(PellixMoreCodec.Decrypt("not base64 at all!", key));
        var bytes = Convert.FromBase64String(sealedText);
        bytes[^1] ^= 0x5a; // the padding block no longer checks out
        Assert.Null(PellixMoreCodec.Decrypt(Convert.ToBase64String(bytes), key));
    }

    /// <summary>The encryption is the standard one: openssl reads what the game wrote and the game reads what openssl wrote.</summary>
    [Fact]
    public void Openssl_and_the_codec_read_each_other()
    {
        var openssl = FindOpenssl();
        if (openssl == null) return; // the tool is not on this machine; the server-side check covers the format
        const string key = "coladlofevifaipa";
        var hexKey = Convert.ToHexString(Encoding.UTF8.GetBytes(key));
        const string plain = "{\"gameId\":\"fivefold\",\"width\":1080}";

        var byOpenssl = Run(openssl, $"enc -aes-128-ecb -K {hexKey} -base64 -A", plain).Trim();
        Assert.Equal(plain, PellixMoreCodec.Decrypt(byOpenssl, key));

        var byCodec = PellixMoreCodec.Encrypt(plain, key);
        Assert.Equal(byOpenssl, byCodec);
        Assert.Equal(plain, Run(openssl, $"enc -d -aes-128-ecb -K {hexKey} -base64 -A", byCodec));
    }

    internal static string? FindOpenssl()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, "openssl");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    internal static string Run(string exe, string args, string stdin)
    {
        using var p = Process.Start(new ProcessStartInfo(exe, args)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        p.StandardInput.Write(stdin);
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return output;
    }
}
