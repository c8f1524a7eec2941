/*
 * Sends encrypted rules requests through PellixMoreBase.HttpPostJson and checks which
 * TransportFailure, or which decrypted answer, comes back. Post drives one request to its end by
 * stepping the world until either callback has fired. The tests differ in what stands at the other
 * end: a loopback server with a set answer, no server, or one slower than the time-out. UseServer
 * has to run before Post when a server is meant to be reached.
 */
using Fivefold.Engine;
using PellixMoreNS;
using PellixNS;

namespace Fivefold.Sdk.Tests.Rules;

/// <summary>A failed server-rules request says what went wrong by kind, whatever its wording.</summary>
public sealed class TransportFailureTests : RulesWorld
{
    private const string Key = "coladlofevifaipa";

    /// <summary>
    /// Gives back whichever callback fired, with the other value left null. If neither fires within
    /// the 15 second limit both stay null, so callers must check the one they expect.
    /// </summary>
    private (string? answer, TransportFailure? failure) Post(string host, int timeoutSeconds = 5)
    {
        var owner = new GameObject("owner", world: World).AddComponent<Owner>();
        string? answer = null;
        TransportFailure? failure = null;
        var done = false;
        PellixMoreBase.HttpPostJson(owner, "https://" + host + "/submitV2_1", "{}", Key,
            text => (answer, done) = (text, true), f => (failure, done) = (f, true), timeoutSeconds);
        StepUntil(() => done, 15);
        return (answer, failure);
    }

    /// <summary>
    /// The last two rows arrive with status 200 but cannot be read, one for its text and one
    /// because it was encrypted under another key. Both give status code 0, as no HTTP error took
    /// place.
    /// </summary>
    public static TheoryData<int, string, TransportFailureKind, int, bool> Answers => new()
    {
        // status, body, kind, status code, may the request have been acted on
        { 503, "", TransportFailureKind.HttpStatus, 503, true },
        { 429, "", TransportFailureKind.HttpStatus, 429, true },
        { 401, "", TransportFailureKind.HttpStatus, 401, false },
        { 200, "not base64 at all", TransportFailureKind.Undecodable, 0, true },
        { 200, PellixMoreCodec.Encrypt("{}", "0123456789abcdef"), TransportFailureKind.Undecodable, 0, true },
    };

    [Theory, MemberData(nameof(Answers))]
    public void A_server_answer_that_is_no_success_is_sorted_by_kind(int status, string body, TransportFailureKind kind, int code, bool mayHaveArrived)
    {
        using var server = new LoopbackServer(_ => (status, body));
        UseServer(server);
        var (answer, failure) = Post(server.LogicalHost);
        Assert.Null(answer);
        Assert.NotNull(failure);
        Assert.Equal((kind, code, mayHaveArrived), (failure.kind, failure.statusCode, failure.mayHaveArrived));
        // The older numeric code carries the HTTP status, for example 503, and is -1 for an answer
        // that could not be decoded.
        Assert.Equal(kind == TransportFailureKind.HttpStatus ? status : -1, failure.code);
    }

    [Fact]
    public void No_server_is_unreachable_and_a_silent_one_times_out()
    {
        // UseServer has not been called yet, so nothing answers for this host.
        var (_, refused) = Post(PellixMoreSdk.HOST);
        Assert.Equal(TransportFailureKind.Unreachable, refused!.kind);
        Assert.True(refused.isOffline);

        using var silent = new LoopbackServer(_ =>
        {
            // The server sleeps 2.5 s against a time-out of 1 s, so the client gives up first.
            Thread.Sleep(2500);
            return (200, "");
        });
        UseServer(silent);
        var (_, late) = Post(silent.LogicalHost, timeoutSeconds: 1);
        // A time-out has code 0, unlike the -1 of an undecodable answer.
        Assert.Equal((TransportFailureKind.TimedOut, 0L), (late!.kind, late.code));
        Assert.True(late.isOffline && late.mayHaveArrived);
    }

    private sealed class Owner : Fivefold.Engine.Component;

    [Fact]
    public void A_readable_answer_is_handed_over_decrypted()
    {
        // Encrypted with the same Key that Post passes, so the caller receives the plain JSON.
        using var server = new LoopbackServer(_ => (200, PellixMoreCodec.Encrypt("""{"isSuccess": true}""", Key)));
        UseServer(server);
        var (answer, failure) = Post(server.LogicalHost);
        Assert.Null(failure);
        Assert.Equal("""{"isSuccess": true}""", answer);
    }
}
