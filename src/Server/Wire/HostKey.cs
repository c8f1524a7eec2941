namespace Fivefold.Server;

/// <summary>
/// The AES key that the SDK and this server both build from the API host name: every "." becomes
/// "a", the text is reversed, and its last 16 characters are the key. A host name that would give
/// fewer than 16 characters cannot make an AES-128 key and is refused.
/// </summary>
public static class HostKey
{
    public const int KEY_LENGTH = 16;

    /// <summary>The 16-character key text for <paramref name="host"/>, or null when the host is too short.</summary>
    public static string? TryDerive(string host)
    {
        if (string.IsNullOrEmpty(host)) return null;
        var chars = host.Replace('.', 'a').ToCharArray();
        Array.Reverse(chars);
        if (chars.Length < KEY_LENGTH) return null;
        var key = new string(chars, chars.Length - KEY_LENGTH, KEY_LENGTH);
        // The key's UTF-8 bytes are the AES key, so it must be 16 bytes too (no non-ASCII characters).
        return System.Text.Encoding.UTF8.GetByteCount(key) == KEY_LENGTH ? key : null;
    }

    /// <summary>The key bytes for <paramref name="host"/>; throws with a one-line reason when it cannot make one.</summary>
    public static byte[] Derive(string host)
    {
        var key = TryDerive(host) ?? throw new ArgumentException(
            $"the API host name \"{host}\" gives an encryption key shorter than {KEY_LENGTH} characters; use a longer host name such as api.fivefold.localhost");
        return System.Text.Encoding.UTF8.GetBytes(key);
    }
}
