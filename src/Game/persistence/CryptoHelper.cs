using System.Security.Cryptography;
using System.Text;

namespace OrbitMerge.Game.Persistence;

/// <summary>
/// The optional encryption of record files: AES-256 in CBC mode with PKCS7 padding; key and
/// IV come from the pass phrase and the store's salt through PBKDF2 (HMAC-SHA1, 1000
/// iterations): the first 32 derived bytes are the key, the next 16 the IV. Clear text is
/// taken as UTF-16 little-endian and the cipher is handed out in Base64.
/// </summary>
public static class CryptoHelper
{
    public const int Iterations = 1000;

    /// <summary>Encrypts with the salt of the running game's save store.</summary>
    public static string Encrypt(string clearText, string encryptionKey) => Encrypt(clearText, encryptionKey, CurrentSalt());

    public static string Decrypt(string cipherText, string encryptionKey) => Decrypt(cipherText, encryptionKey, CurrentSalt());

    public static string Encrypt(string clearText, string encryptionKey, byte[] salt)
    {
        ArgumentNullException.ThrowIfNull(clearText);
        var (key, iv) = Derive(encryptionKey, salt);
        using var aes = Aes.Create();
        aes.Key = key;
        var cipher = aes.EncryptCbc(Encoding.Unicode.GetBytes(clearText), iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Throws <see cref="FormatException"/> or <see cref="CryptographicException"/> when the text is not ours.</summary>
    public static string Decrypt(string cipherText, string encryptionKey, byte[] salt)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        // Base64 that passed through a form field has its plus signs turned into blanks.
        var bytes = Convert.FromBase64String(cipherText.Replace(" ", "+"));
        var (key, iv) = Derive(encryptionKey, salt);
        using var aes = Aes.Create();
        aes.Key = key;
        return Encoding.Unicode.GetString(aes.DecryptCbc(bytes, iv, PaddingMode.PKCS7));
    }

    private static (byte[] Key, byte[] Iv) Derive(string passPhrase, byte[] salt)
    {
        ArgumentNullException.ThrowIfNull(passPhrase);
        ArgumentNullException.ThrowIfNull(salt);
        var bytes = Rfc2898DeriveBytes.Pbkdf2(passPhrase, salt, Iterations, HashAlgorithmName.SHA1, 48);
        return (bytes[..32], bytes[32..]);
    }

    private static byte[] CurrentSalt() =>
        Engine.World.CurrentOrNull is { } world ? RunRecords.Of(world).SaveStore.Options.Salt : SaveStoreOptions.DefaultSalt;
}
