using System.Security.Cryptography;
using System.Text;

namespace Tidewright;

/// <summary>MD5 digests, as the update files list them: 32 lower-case hexadecimal digits.</summary>
public static partial class Util
{
    public static string md5(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));
    }

    /// <summary>The digest of a file's bytes; every failure is raised as one error "md5file() fail, error:" + its cause.</summary>
    public static string md5file(string file)
    {
        try
        {
            string path = FileRoots.ForReading(file, "md5file") ?? throw new UnauthorizedAccessException($"the path \"{file}\" is outside the data and application folders");
            using FileStream stream = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new Exception("md5file() fail, error:" + e.Message, e);
        }
    }
}
