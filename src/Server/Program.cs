using Fivefold.Server;

// The companion server on its own: for an operator who serves many players.
if (args.Contains("--help"))
{
    Console.WriteLine(ServerSettings.Usage);
    return 0;
}
// One-shot commands take their own options out before the server's are read.
var rest = args.ToList();
string? addOperator = Take(rest, "--add-operator"), role = Take(rest, "--role"), backup = Take(rest, "--backup"), reset = Take(rest, "--reset-operator");
var settings = ServerSettings.FromCommandLine(rest.ToArray(), out var webArgs, out var error);
if (error == null && (args.Contains("--add-operator") && addOperator == null || args.Contains("--role") && role == null))
    error = "--add-operator needs a name and --role one or more roles";
if (error == null && addOperator != null && role == null) error = "--add-operator needs --role (viewer, reviewer, payer, rules-editor, admin)";
if (error == null && args.Contains("--backup") && backup == null) error = "--backup needs a file";
if (error == null && args.Contains("--reset-operator") && reset == null) error = "--reset-operator needs an account name";
if (error != null)
{
    Console.Error.WriteLine($"Fivefold.Server: {error}");
    return 2;
}
try
{
    if (addOperator != null)
        return await AdminCommands.AddOperatorAsync(settings, addOperator, role!, Console.In, Console.Error, fromTerminal: !Console.IsInputRedirected);
    if (reset != null)
        return await AdminCommands.ResetOperatorAsync(settings, reset, Console.In, Console.Error, fromTerminal: !Console.IsInputRedirected);
    if (backup != null)
        return await AdminCommands.BackupAsync(settings, backup, Console.Error);
}
catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException or UnauthorizedAccessException
                               or Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException)
{
    Console.Error.WriteLine($"Fivefold.Server: {e.Message}");
    return 1;
}
if (HostKey.TryDerive(settings.HostName) == null)
{
    Console.Error.WriteLine($"Fivefold.Server: the API host name \"{settings.HostName}\" gives an encryption key shorter than {HostKey.KEY_LENGTH} characters; use a longer host name");
    return 2;
}
CompanionServer server;
try
{
    server = await CompanionServer.StartAsync(settings, webArgs: webArgs.ToArray());
}
catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException or System.Security.Cryptography.CryptographicException
                               or Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException)
{
    Console.Error.WriteLine($"Fivefold.Server: could not start: {e.Message}");
    return 1;
}
await using (server)
{
    Console.Error.WriteLine($"Fivefold.Server listening on {string.Join(", ", server.Addresses)} for host {settings.HostName} " +
                            $"({server.StoreKind} store); certificate SHA-256 {server.CertificateSha256}" +
                            (settings.LocalKey ? $"; local operator key in the data folder's {OperatorToken.FILE_NAME}" : ""));
    if (server.Addresses.Any(a => a.Scheme == "http"))
        Console.Error.WriteLine("Fivefold.Server: warning: some addresses serve plain HTTP; the game's SDK speaks HTTPS, so put them behind a TLS front");
    await server.WaitForShutdownAsync();
}
return 0;

// Removes "--name VALUE" from the list; the value, or null when the option is missing or has none.
static string? Take(List<string> list, string name)
{
    var i = list.IndexOf(name);
    if (i < 0) return null;
    var value = i + 1 < list.Count && !list[i + 1].StartsWith("--", StringComparison.Ordinal) ? list[i + 1] : null;
    list.RemoveRange(i, value != null ? 2 : 1);
    return value;
}
