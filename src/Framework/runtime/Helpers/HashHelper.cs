using System.Security.Cryptography;
using System.Text;

namespace Framework.Helpers;

public static class HashHelper
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="text"/>: upper-case hex pairs joined by "-" (47 characters).</summary>
    public static string ComputeMD5Hash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return BitConverter.ToString(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }
}
