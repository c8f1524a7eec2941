using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Identity;
using OtpNet;

namespace Fivefold.Server;

/// <summary>
/// Who the operators are and how they prove it: accounts with hashed passwords (ASP.NET Core Identity's
/// hasher: PBKDF2 with HMAC-SHA512 at its current iteration count), sessions held in the store (the
/// browser's cookie carries only a random id), a TOTP second factor with single-use recovery codes, API
/// keys for scripts, sign-in throttles in the store (so they hold across instances) and the audit trail.
/// </summary>
public sealed partial class OperatorAuth
{
    public const string COOKIE = "fivefold_operator";
    public const string FORM_FIELD = "csrf";
    /// <summary>The account of the machine's own local key (the embedded server's play scripts, <c>--local-key</c>); it has no password.</summary>
    public const string LOCAL_ACCOUNT = "local";
    public const string KEY_PREFIX = "ffk_";
    public const int MIN_PASSWORD = 12;
    public const int MAX_FAILURES = 5;
    public static readonly TimeSpan FailureWindow = TimeSpan.FromMinutes(1);
    public static readonly TimeSpan Block = TimeSpan.FromMinutes(10);
    public const int RECOVERY_CODES = 10;

    /// <summary>Session stages: signed in; password right but the TOTP code still owed; password right but the second factor must first be set up.</summary>
    public const string StageFull = "full", StageCode = "code", StageSetup = "setup";

    private const string TwoPersonSetting = "two_person_above";

    private readonly RelationalStore store;
    private readonly ServerSettings settings;
    private readonly SecretBox secrets;
    private readonly Action<string> log;
    private readonly PasswordHasher<string> hasher = new();
    // A wrong name is checked against this hash too, so a sign-in takes as long whether or not the name exists.
    // Made at the first such sign-in: hashing costs a tenth of a second, which a start (the game's) should not pay.
    private readonly Lazy<string> dummyHash;

    public OperatorAuth(RelationalStore store, ServerSettings settings, SecretBox secrets, Action<string> log)
    {
        this.store = store;
        this.settings = settings;
        this.secrets = secrets;
        this.log = log;
        dummyHash = new Lazy<string>(() => hasher.HashPassword("", Convert.ToHexString(RandomNumberGenerator.GetBytes(16))));
    }

    public RelationalStore Store => store;

    private long Now => settings.Time.GetUtcNow().ToUnixTimeSeconds();

    // ---- accounts

    [GeneratedRegex("^[a-z0-9][a-z0-9._-]{1,31}$")]
    private static partial Regex NamePattern();

    public static string? NameProblem(string name) =>
        !NamePattern().IsMatch(name) ? "An account name is 2 to 32 lower-case letters, digits, '.', '_' or '-'."
        : name == LOCAL_ACCOUNT ? "The name \"local\" is kept for this machine's own key."
        : null;

    public static string? PasswordProblem(string password) =>
        password.Length < MIN_PASSWORD ? $"A password has at least {MIN_PASSWORD} characters."
        : password.Length > 256 ? "A password has at most 256 characters."
        : null;

    public string HashPassword(string account, string password) => hasher.HashPassword(account, password);

    /// <summary>Makes an account; the reason it was not made, or null. <paramref name="by"/> is who made it (null: the command line).</summary>
    public async Task<string?> CreateAccountAsync(string name, string rolesText, string password, OperatorIdentity? by, CancellationToken ct = default)
    {
        var roles = OperatorRoles.Normalize(rolesText);
        var problem = NameProblem(name) ?? (roles == null ? $"Roles are one or more of {string.Join(", ", OperatorRoles.All)}." : null) ?? PasswordProblem(password);
        if (problem != null) return problem;
        if (!await store.CreateOperatorAsync(new OperatorAccount(name, roles!, HashPassword(name, password), null, 0, Now, null), ct))
            return $"There is an account named {name} already.";
        await AuditAsync(by?.Account ?? "command line", by?.Address ?? "local", "account-created", name, null, "roles " + roles, ct);
        log($"operator account {name} made with roles {roles} (by {by?.Account ?? "the command line"})");
        return null;
    }

    private async Task<bool> PasswordMatchesAsync(OperatorAccount? account, string name, string password, CancellationToken ct)
    {
        if (account == null || account.Disabled || account.Name == LOCAL_ACCOUNT)
        {
            hasher.VerifyHashedPassword("", dummyHash.Value, password);
            return false;
        }
        var result = hasher.VerifyHashedPassword(name, account.PasswordHash, password);
        if (result == PasswordVerificationResult.SuccessRehashNeeded)
            await store.SetOperatorPasswordAsync(name, HashPassword(name, password), Now, ct);
        return result != PasswordVerificationResult.Failed;
    }

    /// <summary>Changes the password after checking the current one; every session of the account ends. The problem, or null.</summary>
    public async Task<string?> ChangePasswordAsync(OperatorIdentity who, string current, string fresh, CancellationToken ct = default)
    {
        var account = await store.GetOperatorAsync(who.Account, ct);
        if (!await PasswordMatchesAsync(account, who.Account, current, ct)) return "The current password is not right.";
        if (PasswordProblem(fresh) is { } problem) return problem;
        await store.SetOperatorPasswordAsync(who.Account, HashPassword(who.Account, fresh), Now, ct);
        await AuditAsync(who, "password-changed", who.Account, null, "every session ended", ct);
        return null;
    }

    // ---- sign-in

    public sealed record SignInResult(bool Ok, int Status, string? Problem);

    /// <summary>
    /// Checks a name and password typed on the sign-in page. Five failures within a minute, from one
    /// address or for one account, block it for ten minutes; a failure is answered late.
    /// </summary>
    public async Task<SignInResult> SignInAsync(HttpContext http, string name, string password, CancellationToken ct = default)
    {
        var address = OperatorIdentity.AddressOf(http);
        name = name.Trim().ToLowerInvariant();
        if (name.Length > 64) name = name[..64];
        var now = Now;
        if (await store.ThrottleBlockedUntilAsync("addr:" + address, now, ct) is { } until1)
            return new SignInResult(false, 429, $"Too many failed sign-ins from this address. Try again after {Html.Time(until1)}.");
        if (await store.ThrottleBlockedUntilAsync("acct:" + name, now, ct) is { } until2)
            return new SignInResult(false, 429, $"Too many failed sign-ins for this account. Try again after {Html.Time(until2)}.");
        var account = await store.GetOperatorAsync(name, ct);
        if (!await PasswordMatchesAsync(account, name, password, ct))
        {
            await Task.Delay(settings.SignInFailureDelay, settings.Time, ct);
            var blocked = await FailedAsync(address, name, ct);
            await AuditAsync(name, address, "sign-in-failed", name, null, account == null ? "no such account" : account.Disabled ? "account disabled" : "wrong password", ct);
            log(blocked ? "operator sign-in failed; blocked for a while" : "operator sign-in failed");
            return new SignInResult(false, blocked ? 429 : 401,
                blocked ? "Too many failed sign-ins; sign-in is blocked for a while." : "That name and password do not match an account.");
        }
        await store.ThrottleClearAsync("addr:" + address, ct);
        await store.ThrottleClearAsync("acct:" + name, ct);
        var stage = account!.TotpSecret != null ? StageCode : OperatorRoles.NeedsSecondFactor(account.Roles) ? StageSetup : StageFull;
        await StartSessionAsync(http, name, stage, ct);
        await AuditAsync(name, address, "sign-in", name, null, stage == StageCode ? "password right, code asked" : stage == StageSetup ? "second factor to set up" : "signed in", ct);
        log($"operator {name} signed in");
        return new SignInResult(true, 200, null);
    }

    /// <summary>Counts a failure for the address and the account; true when one of them is now blocked.</summary>
    private async Task<bool> FailedAsync(string address, string name, CancellationToken ct)
    {
        var now = Now;
        var a = await store.ThrottleFailAsync("addr:" + address, now, (long)FailureWindow.TotalSeconds, MAX_FAILURES, (long)Block.TotalSeconds, ct);
        var b = await store.ThrottleFailAsync("acct:" + name, now, (long)FailureWindow.TotalSeconds, MAX_FAILURES, (long)Block.TotalSeconds, ct);
        return a || b;
    }

    /// <summary>
    /// Checks the second factor of a session that owes it: a current TOTP code (each code works once) or
    /// an unused recovery code. Failures count towards the same throttles as wrong passwords.
    /// </summary>
    public async Task<SignInResult> CompleteSignInAsync(HttpContext http, OperatorSession session, string code, CancellationToken ct = default)
    {
        var address = OperatorIdentity.AddressOf(http);
        if (await store.ThrottleBlockedUntilAsync("acct:" + session.Account, Now, ct) is { } until)
            return new SignInResult(false, 429, $"Too many failed sign-ins for this account. Try again after {Html.Time(until)}.");
        var account = await store.GetOperatorAsync(session.Account, ct);
        var how = account == null ? null : await CheckSecondFactorAsync(account, code, ct);
        if (how == null)
        {
            await Task.Delay(settings.SignInFailureDelay, settings.Time, ct);
            var blocked = await FailedAsync(address, session.Account, ct);
            await AuditAsync(session.Account, address, "sign-in-failed", session.Account, null, "wrong code", ct);
            if (blocked) await store.EndSessionAsync(session.IdHash, null, "too many wrong codes", Now, ct);
            return new SignInResult(false, blocked ? 429 : 401, blocked ? "Too many wrong codes; sign in again later." : "That code is not right (or was used already).");
        }
        await store.ThrottleClearAsync("acct:" + session.Account, ct);
        await store.TouchSessionAsync(session.IdHash, Now, StageFull, ct);
        await AuditAsync(session.Account, address, "sign-in", session.Account, null, "signed in with " + how, ct);
        return new SignInResult(true, 200, null);
    }

    /// <summary>"a TOTP code" or "a recovery code" when <paramref name="code"/> is one of the account's, else null.</summary>
    private async Task<string?> CheckSecondFactorAsync(OperatorAccount account, string code, CancellationToken ct)
    {
        code = code.Replace(" ", "").Replace("-", "").Trim();
        if (account.TotpSecret == null || code.Length == 0 || code.Length > 64) return null;
        if (code.Length == 6 && code.All(char.IsAsciiDigit))
        {
            var secret = secrets.Open(account.TotpSecret, account.Name);
            if (secret == null)
            {
                log($"operator {account.Name}: the TOTP secret cannot be opened with this server's secrets key");
                return null;
            }
            if (VerifyTotp(secret, code, out var step) && await store.TakeTotpStepAsync(account.Name, step, ct)) return "a TOTP code";
            return null;
        }
        return await store.UseRecoveryCodeAsync(account.Name, RecoveryHash(code), Now, ct) ? "a recovery code" : null;
    }

    /// <summary>RFC 6238 with 30-second steps, 6 digits, HMAC-SHA1 (what authenticator apps use), one step of clock drift either way.</summary>
    private bool VerifyTotp(byte[] secret, string code, out long step) =>
        new Totp(secret).VerifyTotp(settings.Time.GetUtcNow().UtcDateTime, code, out step, new VerificationWindow(1, 1));

    /// <summary>The kept form of a recovery code: as typed with or without its dashes and in either case.</summary>
    private static string RecoveryHash(string code) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(code.Replace("-", "").Replace(" ", "").ToUpperInvariant())));

    // ---- second factor set-up

    /// <summary>A fresh secret for an account to set up, sealed to this session so it can travel in the set-up form.</summary>
    public (string base32, string sealedForForm, string otpauthUri) NewTotpSecret(OperatorSession session)
    {
        var secret = KeyGeneration.GenerateRandomKey(20);
        var base32 = Base32Encoding.ToString(secret);
        var uri = $"otpauth://totp/{Uri.EscapeDataString("Fivefold operator:" + session.Account)}?secret={base32}&issuer={Uri.EscapeDataString("Fivefold operator")}&digits=6&period=30";
        return (base32, secrets.Seal(secret, "setup|" + session.IdHash), uri);
    }

    /// <summary>
    /// Turns the second factor on when <paramref name="code"/> is right for the secret of the set-up form;
    /// returns the recovery codes (shown once; only their hashes are kept), or null.
    /// </summary>
    public async Task<IReadOnlyList<string>?> EnableTotpAsync(HttpContext http, OperatorSession session, string sealedSecret, string code, CancellationToken ct = default)
    {
        var secret = secrets.Open(sealedSecret, "setup|" + session.IdHash);
        code = code.Replace(" ", "").Trim();
        if (secret == null || code.Length != 6 || !VerifyTotp(secret, code, out var step)) return null;
        var codes = Enumerable.Range(0, RECOVERY_CODES).Select(_ => RecoveryCode()).ToList();
        await store.SetOperatorTotpAsync(session.Account, secrets.Seal(secret, session.Account), codes.Select(RecoveryHash).ToList(), ct);
        await store.TakeTotpStepAsync(session.Account, step, ct);
        if (session.Stage == StageSetup) await store.TouchSessionAsync(session.IdHash, Now, StageFull, ct);
        await AuditAsync(session.Account, OperatorIdentity.AddressOf(http), "second-factor-on", session.Account, null, $"TOTP with {RECOVERY_CODES} recovery codes", ct);
        return codes;
    }

    private static string RecoveryCode()
    {
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        var chars = Enumerable.Range(0, 16).Select(_ => alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)]).ToArray();
        return $"{new string(chars, 0, 4)}-{new string(chars, 4, 4)}-{new string(chars, 8, 4)}-{new string(chars, 12, 4)}";
    }

    // ---- sessions

    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private async Task StartSessionAsync(HttpContext http, string account, string stage, CancellationToken ct)
    {
        var id = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).Replace('+', '-').Replace('/', '_').TrimEnd('=');
        var now = Now;
        var expires = now + (long)settings.OperatorSession.TotalSeconds;
        var agent = http.Request.Headers.UserAgent.ToString();
        await store.CreateSessionAsync(new OperatorSession(Hash(id), account, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24)), stage, now, now, expires,
            OperatorIdentity.AddressOf(http), agent.Length > 200 ? agent[..200] : agent, null), ct);
        http.Response.Cookies.Append(COOKIE, id, new CookieOptions
        {
            HttpOnly = true,
            Secure = true,
            SameSite = SameSiteMode.Strict,
            Path = "/operator",
            Expires = DateTimeOffset.FromUnixTimeSeconds(expires),
            IsEssential = true,
        });
    }

    /// <summary>
    /// The request's session and its account when the session is open: not ended, not past its lifetime,
    /// not idle longer than the idle time-out, and its account not disabled. Seeing it moves its idle clock.
    /// </summary>
    public async Task<(OperatorSession session, OperatorAccount account)?> CurrentAsync(HttpContext http, CancellationToken ct = default)
    {
        var cookie = http.Request.Cookies[COOKIE];
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 100) return null;
        var session = await store.GetSessionAsync(Hash(cookie), ct);
        var now = Now;
        if (session == null || session.EndedAt != null || session.ExpiresAt <= now) return null;
        if (now - session.LastSeen > (long)settings.OperatorIdle.TotalSeconds)
        {
            await store.EndSessionAsync(session.IdHash, null, "idle time-out", now, ct);
            await AuditAsync(session.Account, OperatorIdentity.AddressOf(http), "session-ended", SessionLabel(session), null, "idle time-out", ct);
            return null;
        }
        var account = await store.GetOperatorAsync(session.Account, ct);
        if (account == null || account.Disabled) return null;
        // Written at most once a minute per session (more often under a shorter idle time-out), so reading pages costs no write each time.
        var touchEvery = Math.Clamp((long)settings.OperatorIdle.TotalSeconds / 4, 1, 60);
        if (now - session.LastSeen >= touchEvery) await store.TouchSessionAsync(session.IdHash, now, null, ct);
        return (session, account);
    }

    /// <summary>A short name of a session for lists and the audit trail (the start of its hash, never the cookie).</summary>
    public static string SessionLabel(OperatorSession s) => "session " + s.IdHash[..12];

    /// <summary>Signs this browser out: ends its session in the store and drops the cookie.</summary>
    public async Task SignOutAsync(HttpContext http, OperatorSession session, CancellationToken ct = default)
    {
        await store.EndSessionAsync(session.IdHash, null, "signed out", Now, ct);
        await AuditAsync(session.Account, OperatorIdentity.AddressOf(http), "sign-out", SessionLabel(session), null, null, ct);
        http.Response.Cookies.Delete(COOKIE, new CookieOptions { Path = "/operator", Secure = true, HttpOnly = true, SameSite = SameSiteMode.Strict });
    }

    /// <summary>Ends a session by the start of its hash: one's own, or anyone's for an admin. False when there is none open.</summary>
    public async Task<bool> EndSessionAsync(OperatorIdentity who, string labelOrHash, CancellationToken ct = default)
    {
        var open = await store.OpenSessionsAsync(who.Can(OperatorRoles.Admin) ? null : who.Account, Now, ct);
        var target = open.FirstOrDefault(s => s.IdHash == labelOrHash || SessionLabel(s) == labelOrHash);
        if (target == null || !await store.EndSessionAsync(target.IdHash, who.Can(OperatorRoles.Admin) ? null : who.Account, "ended by " + who.Account, Now, ct))
            return false;
        await AuditAsync(who, "session-ended", $"{SessionLabel(target)} of {target.Account}", null, "ended by " + who.Account, ct);
        return true;
    }

    /// <summary>True when a posted form carries the anti-forgery token of its session.</summary>
    public static bool FormAccepted(OperatorSession session, IFormCollection form) =>
        form.TryGetValue(FORM_FIELD, out var sent) && sent.Count == 1 &&
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(session.FormToken), Encoding.ASCII.GetBytes(sent[0] ?? ""));

    // ---- API keys

    /// <summary>Makes an API key for <paramref name="account"/> acting with <paramref name="role"/>; the key text is returned once and kept only as a hash.</summary>
    public async Task<(OperatorApiKey key, string secret)> CreateKeyAsync(string account, string role, string label, OperatorIdentity? by, CancellationToken ct = default)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        var secret = KEY_PREFIX + id + "_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var key = new OperatorApiKey(id, account, role, label, Now, null, null);
        await store.CreateApiKeyAsync(key, Hash(secret), ct);
        await AuditAsync(by?.Account ?? account, by?.Address ?? "local", "key-created", $"key {id} of {account}", null, $"role {role}, \"{label}\"", ct);
        return (key, secret);
    }

    public async Task<bool> RevokeKeyAsync(OperatorIdentity who, string id, CancellationToken ct = default)
    {
        if (!await store.RevokeApiKeyAsync(id, who.Can(OperatorRoles.Admin) ? null : who.Account, Now, ct)) return false;
        await AuditAsync(who, "key-revoked", "key " + id, null, null, ct);
        return true;
    }

    /// <summary>
    /// The operator an "Authorization: Bearer" header names, or null. The key acts with its own role, as long
    /// as its account still holds it; the local key answers this machine only. Wrong keys count towards the
    /// address's throttle like wrong passwords.
    /// </summary>
    public async Task<(OperatorIdentity? who, int status, string? problem)> AuthenticateKeyAsync(HttpContext http, CancellationToken ct = default)
    {
        const string prefix = "Bearer ";
        var header = http.Request.Headers.Authorization.ToString();
        var address = OperatorIdentity.AddressOf(http);
        var now = Now;
        if (await store.ThrottleBlockedUntilAsync("addr:" + address, now, ct) is { } until)
        {
            http.Response.Headers.RetryAfter = Math.Max(1, until - now).ToString(CultureInfo.InvariantCulture);
            return (null, 429, "too many wrong operator keys or sign-ins from this address; try again later");
        }
        // A request with no key at all is not a guess; it is only told to bring one.
        if (header.Length == 0) return (null, 401, "operator key missing or wrong");
        var sent = header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? header[prefix.Length..].Trim() : "";
        var key = sent.Length is > 0 and <= 200 ? await store.FindApiKeyAsync(Hash(sent), ct) : null;
        var account = key == null ? null : await store.GetOperatorAsync(key.Account, ct);
        if (key == null || account == null || account.Disabled || !OperatorRoles.Grants(account.Roles, key.Role))
        {
            // A wrong key counts as a wrong sign-in: it is answered late, and five in a minute block the address on the API and the page alike.
            await Task.Delay(settings.SignInFailureDelay, settings.Time, ct);
            var blocked = await store.ThrottleFailAsync("addr:" + address, now, (long)FailureWindow.TotalSeconds, MAX_FAILURES, (long)Block.TotalSeconds, ct);
            if (blocked) http.Response.Headers.RetryAfter = ((long)Block.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            return blocked ? (null, 429, "operator key wrong; address blocked for a while") : (null, 401, "operator key missing or wrong");
        }
        if (key.Account == LOCAL_ACCOUNT && !OperatorAccess.IsLoopback(http)) return (null, 403, "the local key answers this machine only");
        if (key.LastUsedAt is not long used || now - used >= 60) await store.MarkApiKeyUsedAsync(key.Id, now, ct);
        return (new OperatorIdentity(key.Account, key.Role, "key " + key.Id, address), 200, null);
    }

    /// <summary>
    /// Keeps this data folder's local key in <see cref="OperatorToken.FILE_NAME"/>: an admin key of the
    /// password-less account "local" that answers loopback only. A key in the file that the store still
    /// knows is kept; otherwise a new one is made (each instance's folder has its own).
    /// </summary>
    public async Task EnsureLocalKeyAsync(string dataDir, CancellationToken ct = default)
    {
        if (await store.GetOperatorAsync(LOCAL_ACCOUNT, ct) == null)
        {
            // No password can match this hash: the local account only ever acts through its key.
            await store.CreateOperatorAsync(new OperatorAccount(LOCAL_ACCOUNT, OperatorRoles.Admin, "!", null, 0, Now, null), ct);
        }
        var path = Path.Combine(dataDir, OperatorToken.FILE_NAME);
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            var known = text.Length > 0 ? await store.FindApiKeyAsync(Hash(text), ct) : null;
            if (known is { Account: LOCAL_ACCOUNT })
            {
                OwnerOnlyFile.Restrict(path);
                return;
            }
        }
        var (_, secret) = await CreateKeyAsync(LOCAL_ACCOUNT, OperatorRoles.Admin, "local key of " + Path.GetFileName(dataDir.TrimEnd(Path.DirectorySeparatorChar)), null, ct);
        OwnerOnlyFile.Write(path, Encoding.ASCII.GetBytes(secret + "\n"));
    }

    // ---- audit trail

    public Task AuditAsync(OperatorIdentity who, string action, string target, string? before, string? after, CancellationToken ct = default) =>
        AuditAsync(who.Via.StartsWith("key ", StringComparison.Ordinal) ? $"{who.Account} ({who.Via})" : who.Account, who.Address, action, target, before, after, ct);

    public Task AuditAsync(string account, string address, string action, string target, string? before, string? after, CancellationToken ct = default) =>
        store.AppendAuditAsync(new AuditEntry(0, Now, account, address, action, target, before, after), ct);

    // ---- the two-person rule

    /// <summary>
    /// The amount above which the one who marks a cash-out paid must not be the one who approved it: the
    /// operator's saved value, else the server's start setting; null when the rule is off.
    /// </summary>
    public async Task<double?> TwoPersonAboveAsync(CancellationToken ct = default)
    {
        var saved = await store.GetOperatorSettingAsync(TwoPersonSetting, ct);
        if (saved == null) return settings.TwoPersonAbove;
        return saved == "off" ? null : double.Parse(saved, CultureInfo.InvariantCulture);
    }

    public async Task SetTwoPersonAboveAsync(OperatorIdentity who, double? amount, CancellationToken ct = default)
    {
        var before = await TwoPersonAboveAsync(ct);
        await store.SetOperatorSettingAsync(TwoPersonSetting, amount?.ToString("0.00", CultureInfo.InvariantCulture) ?? "off", ct);
        await AuditAsync(who, "two-person-limit", "two-person rule", before?.ToString("0.00", CultureInfo.InvariantCulture) ?? "off",
            amount?.ToString("0.00", CultureInfo.InvariantCulture) ?? "off", ct);
    }
}
