using System.Text;
using Fivefold.Engine;

namespace PellixNS;

/// <summary>
/// The SDK's configuration: the game's name and the keys and ad unit ids of its accounts, decoded
/// from one encoded text (a build setting). The decoded keys are never written to the log.
/// </summary>
public sealed class PellixConfig
{
    public string gameName = "";
    public string attributionAppKey = "";
    public string maxKey = "";
    public string rewardPlacementId = "";
    public string interstitialPlacementId = "";
    public string bannePlacementId = "";
    public string appopenPlacementId = "";
    public bool debug;
    public int pos;

    /// <summary>
    /// Decodes <paramref name="s"/>: Base64 of UTF-8 text whose first character is a digit d; every
    /// later character is shifted up by d, and the result holds seven fields separated by "#".
    /// A text that does not decode gives empty fields and one log line (never its content).
    /// </summary>
    public static PellixConfig build(string s, bool debug, int pos)
    {
        var config = new PellixConfig { debug = debug, pos = pos };
        var decoded = Decode(s);
        if (decoded == null)
        {
            Log.e("dd: the SDK configuration text does not decode; the SDK runs without its keys");
            return config;
        }
        var parts = decoded.Split('#');
        if (parts.Length < 7) Log.e($"dd: the SDK configuration text holds {parts.Length} of its 7 fields; the rest are empty");
        string Part(int i) => i < parts.Length ? parts[i] : "";
        config.gameName = Part(0);
        config.attributionAppKey = Part(1);
        config.maxKey = Part(2);
        config.rewardPlacementId = Part(3);
        config.interstitialPlacementId = Part(4);
        config.bannePlacementId = Part(5);
        config.appopenPlacementId = Part(6);
        return config;
    }

    /// <summary>The decoded text, or null when it is not Base64 of a digit-led text.</summary>
    internal static string? Decode(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return null;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(s.Trim());
        }
        catch (FormatException)
        {
            return null;
        }
        var text = Encoding.UTF8.GetString(bytes);
        if (text.Length == 0 || text[0] < '0' || text[0] > '9') return null;
        var d = text[0] - '0';
        var sb = new StringBuilder(text.Length - 1);
        for (var i = 1; i < text.Length; i++) sb.Append((char)(text[i] + d));
        return sb.ToString();
    }

    /// <summary>The encoded text of <paramref name="fields"/> with shift <paramref name="d"/> (the build tool's side).</summary>
    public static string Encode(int d, params string[] fields)
    {
        if (d is < 0 or > 9) throw new ArgumentOutOfRangeException(nameof(d));
        var plain = string.Join("#", fields);
        var sb = new StringBuilder(plain.Length + 1).Append((char)('0' + d));
        foreach (var c in plain) sb.Append((char)(c - d));
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(sb.ToString()));
    }
}
