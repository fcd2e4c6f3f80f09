using System.Security.Cryptography;
using System.Text;

namespace PoemHost.Host.Web;

/// <summary>
/// The file a URL is cached under: the URL's last "/" segment, query included. A segment that
/// could leave the cache folder or name nothing is replaced by a hash of the whole URL.
/// </summary>
public static class CacheFileName
{
    private const int MaxLength = 200;

    public static string For(string url)
    {
        var name = url[(url.LastIndexOf('/') + 1)..];
        return IsSafe(name) ? name : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));
    }

    public static bool IsSafe(string name) =>
        name.Length is > 0 and <= MaxLength
        && name != "." && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', '\0']) < 0
        && !Path.IsPathRooted(name);
}
