using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Velt;

/// <summary>MD5 digests as 32 lowercase hexadecimal digits.</summary>
public static class Md5
{
    // Large reads keep a file's digest close to the speed of the hash itself.
    private const int ReadSize = 1 << 20;

    public static string Gen(string converString)
    {
        ArgumentNullException.ThrowIfNull(converString);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(converString)));
    }

    /// <summary>The digest of a file found through the search paths and read from disk; "" when the name resolves nowhere.</summary>
    public static string FileGen(string filePath)
    {
        var fullPath = FileUtils.Instance.FullPathForFilename(filePath);
        if (fullPath.Length == 0)
            return string.Empty;

        using var file = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent(ReadSize);
        try
        {
            int read;
            while ((read = file.Read(buffer, 0, ReadSize)) > 0)
                hash.AppendData(buffer, 0, read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
