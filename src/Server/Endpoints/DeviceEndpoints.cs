using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Server;

/// <summary>
/// "/deviceRegister": a device binds its id to the public key it made, signing the request with that key.
/// The first key registered for an id keeps it; new devices, and attempts at an id another key holds,
/// are limited per address and hour. The device may name the player's support code, by which support
/// finds its ids again.
/// </summary>
internal static class DeviceEndpoints
{
    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost("/deviceRegister", (Func<HttpContext, Task<IResult>>)(async http =>
        {
            var (body, status, reason) = await BodyReader.ReadTextAsync(http.Request, s.Settings.MaxBodyBytes);
            if (body == null) return Answers.Refused(s, http, status, reason);
            var plain = s.Cipher.TryDecrypt(body, out reason);
            if (plain == null) return Answers.Refused(s, http, 400, reason);
            string device;
            string? supportCode = null;
            byte[]? key;
            try
            {
                using var doc = JsonFields.ParseObject(plain);
                device = JsonFields.NonEmptyText(doc.RootElement, "deviceId", ReviewCheck.MAX_DEVICE_ID);
                key = DeviceSignature.ReadPublicKey(JsonFields.NonEmptyText(doc.RootElement, "publicKey", 512));
                if (doc.RootElement.TryGetProperty("supportCode", out _))
                {
                    supportCode = JsonFields.NonEmptyText(doc.RootElement, "supportCode", DeviceSignature.MAX_SUPPORT_CODE);
                    if (!supportCode.All(char.IsAsciiDigit)) throw new WireError("\"supportCode\" is not digits");
                }
            }
            catch (WireError e)
            {
                return Answers.Refused(s, http, e.Status, e.Message);
            }
            if (!DeviceSignature.IsDeviceId(device)) return Answers.Refused(s, http, 400, "the device id is not well formed");
            if (key == null) return Answers.Refused(s, http, 400, "\"publicKey\" is not a P-256 public key");
            if (http.Request.Headers[DeviceSignature.DEVICE_HEADER].ToString() != device)
                return Answers.NotSigned(s, http, "the request is not signed for the device it registers");
            var (signer, why) = await DeviceAuth.CheckAsync(s, http, body, key);
            if (signer == null) return Answers.NotSigned(s, http, why);
            var outcome = await s.Devices.RegisterDeviceAsync(device, key, DeviceAuth.AddressHash(http), s.Settings.RegistrationsPerHour, s.NowSeconds,
                supportCode, http.RequestAborted);
            switch (outcome)
            {
                case RegisterOutcome.TooMany:
                    return Answers.Refused(s, http, 429, "too many new devices from this address; try again later");
                case RegisterOutcome.TakenByAnotherKey:
                    // The device's renewal relies on this answer (it then takes a fresh id). Anyone can learn
                    // that an id is taken by trying to register it; the attempt counts toward the address's limit.
                    s.Log($"registration of {Redact.Device(device)} refused: the id is bound to another key");
                    return Answers.Refused(s, http, 409, "this device id is registered with another key");
                case RegisterOutcome.Registered:
                    s.Log($"device {Redact.Device(device)} registered");
                    break;
            }
            return Answers.Encrypted(s, new JsonObject { ["isSuccess"] = true, ["data"] = new JsonObject { ["deviceId"] = device } });
        }));
    }
}
