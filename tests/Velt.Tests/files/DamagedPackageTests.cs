/*
 * Patches single fields of a valid zip on disk and checks that ApkReader reports the damage with
 * the package path in the message. Damage to the directory as a whole must fail the creation of
 * Instance, while damage to one entry must fail the reads of that entry. Each test rewrites the
 * file before its first access to Instance, since that access reads the directory.
 */
using System.Buffers.Binary;
using Velt.Engine;

namespace Velt.Tests.Files;

public sealed class DamagedPackageTests : IDisposable
{
    /// <summary>
    /// A zip's end of central directory record takes 22 bytes when the archive has no comment, so
    /// it starts at Length - 22. A package with a comment would break the offsets computed here.
    /// </summary>
    private const int EndRecordLength = 22;

    private readonly GameWorld m_world = new(
        ("assets/manifest.txt", new string('m', 4000)),
        ("assets/Lua/App/Main.lua", new string('l', 4000)));

    public void Dispose() => m_world.Dispose();

    public static TheoryData<string> Damages => ["truncated", "entry count lies", "directory offset lies", "not a zip"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedCentralDirectory_FailsInstanceNamingThePackage(string damage)
    {
        var bytes = File.ReadAllBytes(m_world.PackagePath);
        var end = bytes.Length - EndRecordLength;
        switch (damage)
        {
            case "truncated":
                // The end record is the tail of the file, so losing the last third removes it.
                bytes = bytes[..(bytes.Length * 2 / 3)];
                break;
            case "entry count lies":
                // Offsets 8 and 10 hold the entry count for this disk and in total. Both say 3 for
                // a package given two entries, so they agree with each other but not with the
                // directory.
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(end + 8), 3);
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(end + 10), 3);
                break;
            case "directory offset lies":
                var offset = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(end + 16));
                // Offset 16 holds the start of the central directory. Nine bytes further on lies
                // the inside of the first header, where no signature is found.
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(end + 16), offset + 9);
                break;
            default:
                bytes = "just some text, not an archive"u8.ToArray();
                break;
        }
        File.WriteAllBytes(m_world.PackagePath, bytes);

        var error = Assert.Throws<InvalidDataException>(() => ApkReader.Instance);
        Assert.Contains(m_world.PackagePath, error.Message);
        // A failed creation must not leave a half-built instance behind, so the second access
        // fails as well.
        Assert.Throws<InvalidDataException>(() => ApkReader.Instance);
    }

    [Fact]
    public void AnEntryWhoseLocalHeaderOffsetLies_FailsItsReadNamingPackageAndEntry()
    {
        var bytes = File.ReadAllBytes(m_world.PackagePath);
        var directory = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(bytes.Length - EndRecordLength + 16));
        // Offset 42 of a central header is the entry's local header position. Creation and
        // Contains still succeed, as they go by the directory; the wrong offset shows when the
        // data is opened.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(directory + 42), 7);
        File.WriteAllBytes(m_world.PackagePath, bytes);

        Assert.True(ApkReader.Instance.Contains("manifest.txt"));
        var error = Assert.Throws<InvalidDataException>(() => ApkReader.Instance.ReadAll("manifest.txt"));
        Assert.Contains(m_world.PackagePath, error.Message);
        Assert.Contains("assets/manifest.txt", error.Message);
        Assert.Throws<InvalidDataException>(() => ApkReader.Instance.GetInputStream("manifest.txt"));
    }

    /// <summary>
    /// The claims cover separate limits. 0x7000_0000 would fit an array but exceeds the 4000 real
    /// bytes, 0x7FFF_FFF0 is above the longest byte array, 0xFFFF_FFFE is beyond int, and 10 is too
    /// short, which surfaces as a checksum mismatch.
    /// </summary>
    [Theory]
    [InlineData(0x7000_0000u, "ends after 4000 of the 1879048192 bytes it claims")]
    [InlineData(0x7FFF_FFF0u, "claims 2147483632 bytes, more than an entry can be read as")]
    [InlineData(0xFFFF_FFFEu, "claims 4294967294 bytes")]
    [InlineData(10u, "does not match its checksum")]
    public void AnEntryWhoseDirectoryLiesAboutItsSize_FailsItsReadWithoutMakingAnArrayOfThatSize(uint claimed, string problem)
    {
        var bytes = File.ReadAllBytes(m_world.PackagePath);
        var directory = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(bytes.Length - EndRecordLength + 16));
        // The first entry's uncompressed size in the central directory.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(directory + 24), claimed);
        File.WriteAllBytes(m_world.PackagePath, bytes);
        var before = GC.GetAllocatedBytesForCurrentThread();

        var error = Assert.Throws<InvalidDataException>(() => ApkReader.Instance.ReadAll("manifest.txt"));

        // The counter covers this thread, including the creation of Instance. The limit of 16 <<
        // 20 is 16777216 bytes, far below the 1879048192 that trusting the smallest of the huge
        // claims would allocate.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16 << 20);
        Assert.Contains("entry assets/manifest.txt of package " + m_world.PackagePath + " is damaged", error.Message);
        Assert.Contains(problem, error.Message);
        // Damage to one entry must leave its neighbour readable through the same instance.
        Assert.Equal(new string('l', 4000), System.Text.Encoding.UTF8.GetString(ApkReader.Instance.ReadAll("Lua/App/Main.lua")!));
    }

    [Fact]
    public void AMissingPackage_FailsInstanceNamingThePackage()
    {
        // The App paths still name the package, so the first access to Instance meets the missing
        // file.
        File.Delete(m_world.PackagePath);

        var error = Assert.Throws<FileNotFoundException>(() => ApkReader.Instance);
        Assert.Contains(m_world.PackagePath, error.Message);
    }
}
