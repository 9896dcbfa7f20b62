using System.Security.Cryptography;
using System.Text;

namespace ChengyuQuiz.Server.Economy;

/// <summary>Random bearer values and the hashes under which they are stored.</summary>
public static class Secrets
{
    /// <summary>256 random bits as URL-safe text.</summary>
    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>128 random bits as 32 hexadecimal digits.</summary>
    public static string NewKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static string Hash(string value) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(value)));

    /// <summary>Uniform in [min, max], both included.</summary>
    public static int Between(int min, int max) => min == max ? min : RandomNumberGenerator.GetInt32(min, max + 1);
}
