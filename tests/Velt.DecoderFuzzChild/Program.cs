using Velt.Engine;

namespace Velt.DecoderFuzzChild;

/// <summary>
/// Runs one decoder over seeded mutations of its corpus, in a process of its own, so a crash or a
/// runaway allocation ends only this process and the test that started it can name the case.
/// Before each case it prints "case N"; an exception the decoder does not document is printed as
/// "escaped N Type: message"; the end is "done: R read, F refused". The same seed always gives the same cases.
/// Usage: target corpus-folder seed cases
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var target = FuzzTargets.Find(args[0]);
        var corpus = args[1];
        var seed = int.Parse(args[2]);
        var cases = int.Parse(args[3]);
        var work = Path.Combine(corpus, "work-" + args[0]);
        Directory.CreateDirectory(work);
        App.PersistentDataPath = work;
        Log.Sink = new DiscardingSink();
        var inputs = Directory.GetFiles(Path.Combine(corpus, args[0])).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        var run = target.Prepare(corpus, work);
        var random = new Random(seed);
        var read = 0;
        for (var i = 0; i < cases; i++)
        {
            var input = Mutator.Mutate(random, inputs[random.Next(inputs.Length)]);
            Console.WriteLine($"case {i}");
            try
            {
                if (run(input))
                    read++;
            }
            catch (Exception e) when (target.Documents(e))
            {
            }
            catch (Exception e)
            {
                var at = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim();
                Console.WriteLine($"escaped {i} {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")} {at}");
            }
        }
        Console.WriteLine($"done: {read} read, {cases - read} refused");
        return 0;
    }

    private sealed class DiscardingSink : ILogSink
    {
        public void Write(LogLevel level, string text)
        {
        }
    }
}
