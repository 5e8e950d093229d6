/*
 * Checks Md5, the project's own helper, against known digests and against MD5 from .NET. Gen
 * hashes a string, and FileGen hashes a file that it finds by relative name through the search
 * paths or by full path.
 */
using System.Security.Cryptography;
using Velt.Tests.Files;

namespace Velt.Tests.Update;

public sealed class Md5Tests : IDisposable
{
    private readonly GameWorld m_world = new(("assets/shipped.txt", "in the package"));

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The last case is one character but two bytes in UTF-8, so it would fail under another
    /// encoding.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("\u00e9", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void Gen_IsTheLowercaseDigestOfTheUtf8Bytes(string text, string digest) => Assert.Equal(digest, Md5.Gen(text));

    [Fact]
    public void FileGen_HashesAFileFoundThroughTheSearchPaths()
    {
        // 3 << 20 is 3,145,728 bytes, and the fixed seed repeats the same content on each run.
        var content = new byte[3 << 20];
        new Random(4).NextBytes(content);
        var update = m_world.WritablePath + "/Update";
        Directory.CreateDirectory(update + "/Lua");
        File.WriteAllBytes(update + "/Lua/big.bin", content);
        FileUtils.Instance.AddSearchPath(update);

        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(content)), Md5.FileGen("Lua/big.bin"));
        Assert.Equal(Md5.FileGen("Lua/big.bin"), Md5.FileGen(update + "/Lua/big.bin"));
        // A missing file gives an empty string and no exception.
        Assert.Equal("", Md5.FileGen("Lua/none.bin"));
    }
}
