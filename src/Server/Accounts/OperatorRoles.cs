namespace Fivefold.Server;

/// <summary>
/// What an operator account may do. Everyone signed in reads; a reviewer approves and refuses
/// cash-outs and moves mall deliveries; a payer marks approved cash-outs paid and moves a balance from a
/// player's earlier device id to the new one; a rules editor saves the
/// rules; an admin manages accounts and may do all of the above.
/// </summary>
public static class OperatorRoles
{
    public const string Viewer = "viewer";
    public const string Reviewer = "reviewer";
    public const string Payer = "payer";
    public const string RulesEditor = "rules-editor";
    public const string Admin = "admin";

    public static readonly IReadOnlyList<string> All = [Viewer, Reviewer, Payer, RulesEditor, Admin];

    /// <summary>A role list as typed ("admin", "reviewer, payer") in the stored form, or null when a name is not a role.</summary>
    public static string? Normalize(string? text)
    {
        var names = (text ?? "").Split([',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(n => n.ToLowerInvariant()).Distinct().ToList();
        if (names.Count == 0 || names.Any(n => !All.Contains(n))) return null;
        return string.Join(",", All.Where(names.Contains));
    }

    public static IEnumerable<string> Split(string roles) => roles.Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>True when the stored role list <paramref name="roles"/> allows what <paramref name="needed"/> allows.</summary>
    public static bool Grants(string roles, string needed)
    {
        if (needed == Viewer) return true;
        var held = Split(roles).ToList();
        return held.Contains(Admin) || held.Contains(needed);
    }

    /// <summary>Payers and admins move money or accounts: they sign in with a second factor.</summary>
    public static bool NeedsSecondFactor(string roles) => Split(roles).Any(r => r is Payer or Admin);
}

/// <summary>
/// Endpoint metadata: a state-changing operator route needs one of these roles. A change without it
/// is allowed to admins only.
/// </summary>
public sealed class NeedsRole(params string[] roles)
{
    public IReadOnlyList<string> Roles { get; } = roles;
}

/// <summary>Who is acting on an operator route: the account, its roles for this request, how it signed in and from where.</summary>
public sealed record OperatorIdentity(string Account, string Roles, string Via, string Address)
{
    private const string ITEM = "fivefold.operator";

    public bool Can(string role) => OperatorRoles.Grants(Roles, role);

    public bool CanAny(IEnumerable<string> roles) => roles.Any(Can);

    public void AttachTo(Microsoft.AspNetCore.Http.HttpContext http) => http.Items[ITEM] = this;

    public static OperatorIdentity? Of(Microsoft.AspNetCore.Http.HttpContext http) => http.Items.TryGetValue(ITEM, out var v) ? v as OperatorIdentity : null;

    /// <summary>The address a request came from, for the audit trail and the throttles.</summary>
    public static string AddressOf(Microsoft.AspNetCore.Http.HttpContext http)
    {
        var ip = http.Connection.RemoteIpAddress;
        if (ip == null) return "?";
        return (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
    }
}
