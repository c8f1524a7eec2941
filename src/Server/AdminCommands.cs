using System.Text;

namespace Fivefold.Server;

/// <summary>
/// The standalone program's one-shot commands: making an operator account from the command line (the
/// password read from the terminal without echo, so it is in no shell history and no log) and an online
/// backup of the SQLite store.
/// </summary>
public static class AdminCommands
{
    /// <summary>Makes an account in the store of <paramref name="settings"/>; the exit code.</summary>
    public static async Task<int> AddOperatorAsync(ServerSettings settings, string name, string roles, TextReader input, TextWriter output, bool fromTerminal)
    {
        var first = ReadTwice(name, input, output, fromTerminal, "no account was made");
        if (first == null) return 1;
        await using var store = await OpenStoreAsync(settings);
        var auth = new OperatorAuth(store, settings, SecretBox.LoadOrCreate(settings.DataDir, settings.SecretsKey), settings.Log ?? (_ => { }));
        var problem = await auth.CreateAccountAsync(name.Trim().ToLowerInvariant(), roles, first, null);
        if (problem != null)
        {
            output.WriteLine($"Fivefold.Server: {problem} No account was made.");
            return 1;
        }
        output.WriteLine($"Fivefold.Server: operator account {name.Trim().ToLowerInvariant()} made" +
                         (OperatorRoles.NeedsSecondFactor(OperatorRoles.Normalize(roles)!) ? "; it sets up its second factor at the first sign-in" : ""));
        return 0;
    }

    /// <summary>
    /// Gives a locked-out operator (password forgotten, phone and recovery codes lost) a new password typed
    /// twice, turns their second factor off (payers and admins set it up again at the next sign-in) and ends
    /// their sessions; only someone with the server's machine and its store can do it, and it is audited.
    /// </summary>
    public static async Task<int> ResetOperatorAsync(ServerSettings settings, string name, TextReader input, TextWriter output, bool fromTerminal)
    {
        name = name.Trim().ToLowerInvariant();
        await using var store = await OpenStoreAsync(settings);
        var account = await store.GetOperatorAsync(name);
        if (account == null || name == OperatorAuth.LOCAL_ACCOUNT)
        {
            output.WriteLine($"Fivefold.Server: there is no operator account {name}");
            return 1;
        }
        var password = ReadTwice(name, input, output, fromTerminal, "nothing was changed");
        if (password == null) return 1;
        if (OperatorAuth.PasswordProblem(password) is { } problem)
        {
            output.WriteLine($"Fivefold.Server: {problem} Nothing was changed.");
            return 1;
        }
        var auth = new OperatorAuth(store, settings, SecretBox.LoadOrCreate(settings.DataDir, settings.SecretsKey), settings.Log ?? (_ => { }));
        var now = settings.Time.GetUtcNow().ToUnixTimeSeconds();
        await store.SetOperatorPasswordAsync(name, auth.HashPassword(name, password), now);
        await store.SetOperatorTotpAsync(name, null, []);
        await auth.AuditAsync("command line", "local", "account-reset", name, account.TotpSecret != null ? "second factor on" : "second factor off",
            "new password, second factor off, every session ended");
        output.WriteLine($"Fivefold.Server: operator account {name} has a new password; its second factor is off and its sessions are ended");
        return 0;
    }

    private static string? ReadTwice(string name, TextReader input, TextWriter output, bool fromTerminal, string otherwise)
    {
        var first = ReadPassword($"Password for {name}: ", input, output, fromTerminal);
        var second = ReadPassword("The same password again: ", input, output, fromTerminal);
        if (first == null || second == null || first.Length == 0)
        {
            output.WriteLine($"Fivefold.Server: no password was typed; {otherwise}");
            return null;
        }
        if (first != second)
        {
            output.WriteLine($"Fivefold.Server: the two passwords are not the same; {otherwise}");
            return null;
        }
        return first;
    }

    /// <summary>Opens the store the server would open (creating the SQLite file's folder when missing).</summary>
    public static async Task<RelationalStore> OpenStoreAsync(ServerSettings settings)
    {
        if (settings.PostgresConnection != null) return await PostgresStore.OpenAsync(settings.PostgresConnection);
        Directory.CreateDirectory(settings.DataDir);
        return await SqliteStore.OpenAsync(settings.DataDir);
    }

    /// <summary>One password line: from a terminal key by key without echo, else one line of the input (a test or a pipe feeds it).</summary>
    private static string? ReadPassword(string prompt, TextReader input, TextWriter output, bool fromTerminal)
    {
        output.Write(prompt);
        if (!fromTerminal) return input.ReadLine();
        var sb = new StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            if (key.Key == ConsoleKey.Backspace)
            {
                if (sb.Length > 0) sb.Length--;
                continue;
            }
            if (!char.IsControl(key.KeyChar)) sb.Append(key.KeyChar);
        }
        output.WriteLine();
        return sb.ToString();
    }

    /// <summary>
    /// Writes a consistent copy of the SQLite store to <paramref name="file"/> while the server may be
    /// serving (SQLite's VACUUM INTO reads one snapshot and takes no write lock); the exit code.
    /// </summary>
    public static async Task<int> BackupAsync(ServerSettings settings, string file, TextWriter output)
    {
        if (settings.PostgresConnection != null)
        {
            output.WriteLine("Fivefold.Server: --backup copies the SQLite store; back up PostgreSQL with pg_dump (see docs/deploy.md)");
            return 2;
        }
        var source = Path.Combine(settings.DataDir, SqliteStore.FILE_NAME);
        if (!File.Exists(source))
        {
            output.WriteLine($"Fivefold.Server: there is no store ({SqliteStore.FILE_NAME}) in the data folder");
            return 1;
        }
        var target = Path.GetFullPath(file);
        if (File.Exists(target))
        {
            output.WriteLine("Fivefold.Server: the backup file exists already; give a new name");
            return 1;
        }
        await SqliteStore.BackupAsync(source, target);
        OwnerOnlyFile.Restrict(target);
        output.WriteLine($"Fivefold.Server: store copied to {target} ({new FileInfo(target).Length} bytes)");
        return 0;
    }
}
