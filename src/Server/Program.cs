using Fivefold.Server;

// The companion server on its own: for an operator who serves many players.
if (args.Contains("--help"))
{
    Console.WriteLine(ServerSettings.Usage);
    return 0;
}
var settings = ServerSettings.FromCommandLine(args, out var webArgs, out var error);
if (error != null)
{
    Console.Error.WriteLine($"Fivefold.Server: {error}");
    return 2;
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
                            $"({server.StoreKind} store); certificate SHA-256 {server.CertificateSha256}; operator token in the data folder's {OperatorToken.FILE_NAME}");
    if (server.Addresses.Any(a => a.Scheme == "http"))
        Console.Error.WriteLine("Fivefold.Server: warning: some addresses serve plain HTTP; the game's SDK speaks HTTPS, so put them behind a TLS front");
    await server.WaitForShutdownAsync();
}
return 0;
