namespace Velt.Lua.Modules.Lpeg;

/// <summary>What a pattern userdata carries: its tree, and its code once it has been matched.</summary>
internal sealed class LpegPattern(LpegNode tree)
{
    public LpegNode Tree { get; } = tree;

    public LpegInstruction[] Code => field ??= LpegCompiler.Compile(Tree);
}
