using System.Security.Cryptography;
using System.Text;

namespace ChengyuQuiz.Game;

/// <summary>
/// The payload cipher the game server speaks: DES in ECB mode with PKCS#7 padding, the key's UTF-8 bytes as the
/// key, standard Base64 as the text form. DES is weak; it is kept because it is the server's wire format.
/// </summary>
public static class DesProtect
{
    // Strict, so a response that deciphers to bytes that are not text fails here instead of reaching a handler as mojibake.
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The Base64 cipher text; <paramref name="encryptString"/> itself when there is no usable key.</summary>
    public static string ToDESEncrypt(string encryptString, string? sKey)
    {
        try
        {
            using var des = Create(sKey);
            return Convert.ToBase64String(des.EncryptEcb(Encoding.UTF8.GetBytes(encryptString), PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            return encryptString;
        }
    }

    /// <exception cref="ArgumentException">No key, or a key that is not 8 bytes.</exception>
    /// <exception cref="FormatException">Text that is not Base64, or plain bytes that are not UTF-8.</exception>
    /// <exception cref="CryptographicException">A length that is not whole blocks, bad padding, a key DES refuses.</exception>
    public static string ToDESDecrypt(string decryptString, string? sKey)
    {
        ArgumentNullException.ThrowIfNull(decryptString);
        using var des = Create(sKey);
        var data = Convert.FromBase64String(decryptString);
        var plain = des.DecryptEcb(data, PaddingMode.PKCS7);
        try
        {
            return s_strictUtf8.GetString(plain);
        }
        catch (DecoderFallbackException e)
        {
            throw new FormatException("The deciphered payload is not UTF-8 text.", e);
        }
    }

    private static DES Create(string? key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var bytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length != 8)
        {
            throw new ArgumentException($"The payload key must be 8 bytes, not {bytes.Length}.", nameof(key));
        }

        var des = DES.Create();
        try
        {
            des.Key = bytes;
        }
        catch
        {
            des.Dispose();
            throw;
        }

        return des;
    }
}
