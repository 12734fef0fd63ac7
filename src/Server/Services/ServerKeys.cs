using System.Security.Cryptography;

namespace Duovel.Server.Services;

/// <summary>
/// The key that signs upload addresses. A configured key wins (every node of a cluster needs the
/// same one); otherwise a key is generated on first run and kept in the data folder.
/// </summary>
internal sealed class ServerKeys
{
    public byte[] SigningKey { get; }

    public ServerKeys(DuovelServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.SigningKey))
        {
            SigningKey = Convert.FromBase64String(options.SigningKey.Trim());
            if (SigningKey.Length < 32)
                throw new InvalidOperationException("The signing key must hold at least 32 bytes (base64).");
            return;
        }
        var dir = Path.Combine(options.DataFolder, "keys");
        PrivateFiles.CreateFolder(dir);
        var path = Path.Combine(dir, "upload-signing.key");
        if (File.Exists(path))
        {
            SigningKey = Convert.FromBase64String(File.ReadAllText(path).Trim());
            return;
        }
        SigningKey = RandomNumberGenerator.GetBytes(32);
        File.WriteAllText(path, Convert.ToBase64String(SigningKey));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
