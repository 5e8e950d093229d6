/*
 * Turns an AssetBundleWriter into bytes or a file in a test's temporary directory, and builds
 * small text bundles to feed it.
 */
using System.Text;

namespace Velt.Engine.Tests.Assets;

/// <summary>Writes bundle files for tests.</summary>
internal static class BundleFiles
{
    public static byte[] Bytes(AssetBundleWriter writer)
    {
        var stream = new MemoryStream();
        writer.WriteTo(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Bundle names may contain slashes, so "ui/bad" becomes the single file name "ui_bad" instead
    /// of a path into a subdirectory.
    /// </summary>
    public static string Write(TempDirectory directory, AssetBundleWriter writer) => directory.Write(writer.BundleName.Replace('/', '_'), Bytes(writer));

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A bundle holding one text asset.</summary>
    public static AssetBundleWriter Text(string bundle, string name, string text)
    {
        var writer = new AssetBundleWriter(bundle);
        writer.Add(name, AssetKinds.Text, Utf8(text), name);
        return writer;
    }
}
