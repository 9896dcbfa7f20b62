using System.Security.Cryptography;
using System.Text;

namespace ChengyuQuiz.Game;

public static partial class Utility
{
    /// <summary>MD5 of the UTF-8 bytes of the text, as 32 lower-case hex digits.</summary>
    public static string GenerateMD5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public static bool ContainsStr(string text, string value, StringComparison comparison) => text.Contains(value, comparison);

    /// <summary>
    /// Replaces every occurrence under the comparison, in one pass from the left, so a replacement that itself contains
    /// the searched text is left as written.
    /// </summary>
    public static string ReplaceStr(string text, string oldValue, string newValue, StringComparison comparison) =>
        string.IsNullOrEmpty(oldValue) ? text : text.Replace(oldValue, newValue, comparison);

    /// <summary>
    /// Counts characters above code 128 as 2 and the others as 1. When the count passes <paramref name="maxLength"/>,
    /// cuts the text before the character that passes it (never inside a surrogate pair) and returns true.
    /// </summary>
    public static bool InputIsTooLong(ref string text, int maxLength)
    {
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            count += text[i] > 128 ? 2 : 1;
            if (count > maxLength)
            {
                if (i > 0 && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1]))
                {
                    i--;
                }

                text = text[..i];
                return true;
            }
        }

        return false;
    }

    /// <summary>A new array r with r[i] = source[indexes[i]].</summary>
    public static int[] CopyIntArray(int[] source, int[] indexes)
    {
        var result = new int[indexes.Length];
        for (var i = 0; i < indexes.Length; i++)
        {
            result[i] = source[indexes[i]];
        }

        return result;
    }
}
