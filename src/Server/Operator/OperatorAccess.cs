using System.Net;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Server;

/// <summary>
/// Who may reach the operator page and API at all: this machine only, unless the operator opened them.
/// </summary>
internal static class OperatorAccess
{
    /// <summary>True when the request may reach an operator route (before any sign-in check).</summary>
    public static bool Reachable(ServerContext s, HttpContext http)
    {
        return s.Settings.OperatorOpen || IsLoopback(http);
    }

    /// <summary>True when the request comes from this machine.</summary>
    public static bool IsLoopback(HttpContext http)
    {
        var remote = http.Connection.RemoteIpAddress;
        return remote != null && IPAddress.IsLoopback(remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote);
    }
}
