/*
 * Checks that a DiffResult hands entries back in the order they were added and sums their sizes,
 * here 10 + 32 = 42.
 */
namespace Velt.Tests.Update;

public sealed class DiffResultTests
{
    [Fact]
    public void Entries_KeepTheirOrder_AndTheirSizesAddUp()
    {
        var diff = new DiffResult();
        var first = new Manifest.Info { Path = "a", Hash = "h1", Size = 10 };
        var second = new Manifest.Info { Path = "b", Hash = "h2", Size = 32 };

        diff.AddInfo(first);
        diff.AddInfo(second);

        Assert.Equal(2, diff.Count);
        Assert.Equal(42, diff.TotalBytes);
        Assert.Same(first, diff.Get(0));
        Assert.Same(second, diff.Get(1));
        // An index one past the end gives null, whereas adding null throws.
        Assert.Null(diff.Get(2));
        Assert.Throws<ArgumentNullException>(() => diff.AddInfo(null!));
    }
}
