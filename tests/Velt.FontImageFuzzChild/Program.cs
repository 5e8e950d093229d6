using Velt.Engine;

namespace Velt.FontImageFuzzChild;

/// <summary>
/// Decodes seeded mutations of a real font or image with the decoder bundles use, one case after
/// another, in a process of its own: the font reader and the image decoder read through pointers, so
/// a fault that escapes their checks ends this process, not the test run. Prints "case N" before each
/// case, so the test can name the case that crashed or hung; a refusal is the expected outcome of a
/// damaged file, any other exception is printed as "escaped N ..." and ends the run.
/// Usage: Font|Texture SEED CASES FILE
/// </summary>
public static class Program
{
    private const string Sample = "AVWaeé€漢你 0.,";

    public static int Main(string[] args)
    {
        var kind = AssetKinds.Find(args[0]) ?? throw new ArgumentException($"no asset kind {args[0]}");
        var seed = int.Parse(args[1]);
        var cases = int.Parse(args[2]);
        var original = File.ReadAllBytes(args[3]);
        var refused = 0;
        for (var i = 0; i < cases; i++)
        {
            Console.Out.WriteLine($"case {i}");
            Console.Out.Flush();
            var random = new Random(HashCode.Combine(seed, i));
            var input = Mutation.Apply(original, random, kind.Name == AssetKinds.Font);
            try
            {
                var asset = kind.Decode(new AssetSource("fuzz", input, "fuzz", NoAssets.Instance));
                if (asset is Font font)
                    Exercise(font, random);
            }
            catch (Exception e) when (e is InvalidDataException or NotSupportedException)
            {
                refused++;
            }
            catch (Exception e)
            {
                Console.Out.WriteLine($"escaped {i} {e.GetType().Name}: {e.Message}");
                return 3;
            }
        }
        Console.Out.WriteLine($"done {cases} cases, {refused} refused");
        return 0;
    }

    /// <summary>What text asks of a font: glyphs of common and random characters at two sizes, advances and kerning.</summary>
    private static void Exercise(Font font, Random random)
    {
        var text = Sample + string.Concat(Enumerable.Range(0, 8).Select(_ => (char)random.Next(0x20, 0xD800)));
        foreach (var size in new[] { 12, 48 })
        {
            font.RasteriseCharacters(text, size);
            for (var i = 1; i < text.Length; i++)
                _ = font.GetAdvance(text[i], size) + font.GetKerning(text[i - 1], text[i], size);
        }
    }

    private sealed class NoAssets : IAssetResolver
    {
        public static readonly NoAssets Instance = new();

        public Asset? Resolve(string resourcePath, Type assetType) => null;
    }
}
