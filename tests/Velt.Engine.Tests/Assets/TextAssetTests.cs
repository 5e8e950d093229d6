/*
 * Checks that TextAsset decodes UTF-8 and drops a leading byte order mark from Text, while Bytes
 * still returns it.
 */
using System.Text;

namespace Velt.Engine.Tests.Assets;

public sealed class TextAssetTests
{
    [Fact]
    public void Text_is_utf8_without_the_byte_order_mark_and_the_bytes_stay_as_stored()
    {
        var stored = Encoding.UTF8.Preamble.ToArray().Concat(Encoding.UTF8.GetBytes("héllo\n")).ToArray();

        var asset = new TextAsset("greeting.txt", stored);

        Assert.Equal("héllo\n", asset.Text);
        Assert.Equal(stored, asset.Bytes.ToArray());
    }
}
