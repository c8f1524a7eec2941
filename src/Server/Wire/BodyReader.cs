using System.Text;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Server;

/// <summary>Reads a request body as UTF-8 text up to a size limit, so an oversized body never fills memory.</summary>
internal static class BodyReader
{
    /// <summary>The body text, or null with the status to answer (413 too large, 400 not UTF-8 or cut short).</summary>
    public static async Task<(string? text, int status, string reason)> ReadTextAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength is long declared && declared > limit)
            return (null, StatusCodes.Status413PayloadTooLarge, $"body of {declared} bytes is over the {limit}-byte limit");
        var buffer = new byte[Math.Min(limit + 1, (int)(request.ContentLength ?? 8192) + 1)];
        var total = 0;
        try
        {
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > limit)
                        return (null, StatusCodes.Status413PayloadTooLarge, $"body is over the {limit}-byte limit");
                    Array.Resize(ref buffer, Math.Min(limit + 1, buffer.Length * 2));
                }
                var n = await request.Body.ReadAsync(buffer.AsMemory(total, buffer.Length - total), request.HttpContext.RequestAborted);
                if (n == 0) break;
                total += n;
                if (total > limit)
                    return (null, StatusCodes.Status413PayloadTooLarge, $"body is over the {limit}-byte limit");
            }
        }
        catch (BadHttpRequestException e)
        {
            return (null, e.StatusCode, "malformed request body");
        }
        catch (Microsoft.AspNetCore.Connections.ConnectionResetException)
        {
            return (null, StatusCodes.Status400BadRequest, "body was cut short");
        }
        catch (IOException)
        {
            return (null, StatusCodes.Status400BadRequest, "body was cut short");
        }
        try
        {
            return (new UTF8Encoding(false, true).GetString(buffer, 0, total), 200, "");
        }
        catch (DecoderFallbackException)
        {
            return (null, StatusCodes.Status400BadRequest, "body is not UTF-8 text");
        }
    }
}
