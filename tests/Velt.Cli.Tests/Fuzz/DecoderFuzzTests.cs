using Xunit.Abstractions;

namespace Velt.Cli.Tests.Fuzz;

/// <summary>
/// Every decoder of what an update brings, given damaged forms of the real files the packer makes:
/// each case ends in the decoder's documented error or its null, never another exception, a crash
/// or a hang. Cases are seeded, so a failure names the seed and case that reproduce it.
/// </summary>
public sealed class DecoderFuzzTests(FuzzCorpus corpus, ITestOutputHelper output) : IClassFixture<FuzzCorpus>
{
    private const int Seed = 20_250_101;

    /// <summary>Decoders and case counts that keep each run within a few seconds.</summary>
    public static TheoryData<string, int> Targets => new()
    {
        { "manifest", 3000 },
        { "package", 1000 },
        { "bundle", 1500 },
        { "bundle-manifest", 3000 },
        { "template", 1500 },
        { "data-asset", 3000 },
        { "sprite", 3000 },
        { "language", 3000 },
        { "audio", 1500 },
        { "font", 600 },
        { "image", 3000 },
        { "skeleton", 3000 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Damaged_inputs_end_in_the_documented_error_or_null(string target, int cases)
    {
        var outcome = FuzzChild.Run(target, corpus.Folder, Seed, cases);
        output.WriteLine($"{target}: {outcome.Read} of {cases} damaged inputs still read");

        Assert.True(outcome.Failure == null, $"{target}, seed {Seed}: {outcome.Failure}");
        Assert.True(outcome.Escapes.Count == 0, $"{target}, seed {Seed}: {outcome.Escapes.Count} escaped exceptions:\n{string.Join("\n", outcome.Escapes.Take(20))}");
        // Damage that every decoder refuses at its first byte would test nothing: some cases must still read.
        Assert.InRange(outcome.Read, 1, cases - 1);
    }
}
