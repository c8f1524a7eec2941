using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

/// <summary>Garbage on every endpoint is a 4xx with one log line, never a 5xx and never a stored half record.</summary>
public sealed class BadInputTests
{
    public static TheoryData<string, string> EncryptedGarbage => new()
    {
        { "/getUTCTime", "not base64 at all!" },
        { "/getUTCTime", "" },
        { "/submitV2_1", "QUJD" },                     // Base64, but not whole cipher blocks
        { "/submitV2_1", "wrongkey" },                 // encrypted with another key (made below)
        { "/submitV2_1", "plain:not json" },           // encrypted, not JSON
        { "/submitV2_1", "plain:[1,2,3]" },            // JSON, not an object
        { "/submitV2_1", "plain:{}" },                 // missing every field
        { "/reviewStatus", "plain:{\"deviceId\":\"d\",\"reviewIds\":\"r1\"}" },
        { "/reviewStatus", "plain:{\"deviceId\":\"d\",\"reviewIds\":[7]}" },
        { "/reviewStatus", "plain:{\"deviceId\":\"d\",\"reviewIds\":[],\"requestIds\":[\"not a guid\"]}" },
        { "/reviewStatus", "plain:{\"deviceId\":\"d\",\"reviewIds\":[],\"requestIds\":\"r1\"}" },
        { "/getUTCTime", "plain:{\"gameId\":1}" },
        // The device identity holds texts only.
        { "/getUTCTime", "start:{\"androidId\":[\"x\"]}" },
        { "/getUTCTime", "start:{\"uid\":1.5}" },
        { "/getUTCTime", "start:{\"deviceId\":null}" },
        { "/getUTCTime", "start:{\"sessionId\":{\"a\":\"b\"}}" },
    };

    [Theory]
    [MemberData(nameof(EncryptedGarbage))]
    public async Task Encrypted_endpoints_answer_garbage_with_400_and_one_log_line(string path, string body)
    {
        await using var t = await TestServer.StartAsync();
        var text = body switch
        {
            "wrongkey" => TestWire.Encrypt(TestServer.ReviewRequest().ToJsonString(), TestWire.KeyFor("other.host.example.com")),
            _ when body.StartsWith("plain:") => TestWire.Encrypt(body[6..], t.Key),
            _ when body.StartsWith("start:") => TestWire.Encrypt(WithStaticInfo(body[6..]).ToJsonString(), t.Key),
            _ => body,
        };
        // A cash endpoint looks at the body only once a registered device has signed it.
        var signer = TestServer.SignedPaths.Contains(path) ? await t.Device("d") : null;
        var (status, _) = await t.PostRaw(path, text, signer);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        lock (t.Log) Assert.Single(t.Log, l => l.StartsWith("refused POST " + path));
    }

    private static JsonObject WithStaticInfo(string patch)
    {
        var start = TestServer.StartRequest();
        foreach (var (k, v) in JsonNode.Parse(patch)!.AsObject()) start["staticInfo"]![k] = v?.DeepClone();
        return start;
    }

    public static TheoryData<string> WrongTypedReviews => new()
    {
        """{"cashInfo":{"amount":"12.5"}}""",
        """{"cashInfo":{"itemValue":"10"}}""",
        """{"cashInfo":{"paypalAccount":5}}""",
        """{"cashInfo":"none"}""",
        """{"achievement":{"DATAUPLOADMore_show_ad_number":25}}""",
        """{"deviceId":null}""",
        """{"deviceId":""}""",
        """{"requestId":"not-a-guid"}""",
        """{"cashInfo":{"amount":1e999}}""",
    };

    [Theory]
    [MemberData(nameof(WrongTypedReviews))]
    public async Task A_review_with_a_field_of_the_wrong_type_is_400_and_not_stored(string patch)
    {
        await using var t = await TestServer.StartAsync();
        var body = TestServer.ReviewRequest();
        Merge(body, JsonNode.Parse(patch)!.AsObject());
        var (status, _) = await t.PostEncrypted("/submitV2_1", body);
        // Without a device id there is no device to sign the request: it is refused before its body is read.
        Assert.Equal(patch.Contains("deviceId") ? HttpStatusCode.Unauthorized : HttpStatusCode.BadRequest, status);
        Assert.Empty((await t.Operator(HttpMethod.Get, "/operator/api/reviews")).answer!["reviews"]!.AsArray());
    }

    [Fact]
    public async Task A_huge_body_is_413_on_each_endpoint()
    {
        await using var t = await TestServer.StartAsync();
        var huge = new string('A', 2 * 1024 * 1024);
        foreach (var path in new[] { "/getUTCTime", "/submitV2_1", "/reviewStatus", "/logstores/sdklog/track" })
        {
            using var content = new StringContent(huge, Encoding.UTF8, "text/plain");
            content.Headers.Add("x-log-apiversion", "0.6.0");
            content.Headers.Add("x-log-bodyrawsize", huge.Length.ToString());
            // Over HTTP/2 the server can answer and drop the rest of the stream; HTTP/1.1 would have to cut the connection.
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content, Version = HttpVersion.Version20, VersionPolicy = HttpVersionPolicy.RequestVersionExact };
            using var response = await t.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        }
        Assert.Equal(HttpStatusCode.OK, (await t.PostEncrypted("/getUTCTime", TestServer.StartRequest())).status);
    }

    private static void Merge(JsonObject target, JsonObject patch)
    {
        foreach (var (k, v) in patch.ToList())
        {
            if (v is JsonObject po && target[k] is JsonObject to) Merge(to, po);
            else target[k] = v?.DeepClone();
        }
    }
}
