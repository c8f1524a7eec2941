using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

/// <summary>
/// A device as the game's SDK is one, written here on its own: an ECDSA P-256 key pair, and the four
/// headers that sign a request over its method, path, body hash, time and nonce.
/// </summary>
internal sealed class TestDevice(string id)
{
    public string Id { get; } = id;
    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public Dictionary<string, string> Sign(string method, string path, string body, long time, string? nonce = null)
    {
        nonce ??= Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var text = string.Join('\n', "fivefold-device-1", method, path,
            Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body))), time.ToString(CultureInfo.InvariantCulture), nonce);
        var signature = Key.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return new Dictionary<string, string>
        {
            ["X-Fivefold-Device"] = Id,
            ["X-Fivefold-Time"] = time.ToString(CultureInfo.InvariantCulture),
            ["X-Fivefold-Nonce"] = nonce,
            ["X-Fivefold-Signature"] = Convert.ToBase64String(signature),
        };
    }

    public Task<(HttpStatusCode status, JsonNode? answer)> Register(TestServer server, string? asId = null, string? supportCode = null)
    {
        var body = new JsonObject { ["deviceId"] = asId ?? Id, ["publicKey"] = Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo()) };
        if (supportCode != null) body["supportCode"] = supportCode;
        return server.PostRaw("/deviceRegister", TestWire.Encrypt(body.ToJsonString(), server.Key), this);
    }
}
