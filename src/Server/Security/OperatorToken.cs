namespace Fivefold.Server;

/// <summary>
/// The file in the server's data folder that holds this machine's local operator key (owner-only), for
/// scripts on the same machine such as the game's play-script operator steps. See
/// <see cref="OperatorAuth.EnsureLocalKeyAsync"/>.
/// </summary>
public static class OperatorToken
{
    public const string FILE_NAME = "operator.token";
}
