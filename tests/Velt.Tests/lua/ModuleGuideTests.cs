using Velt.Lua;
using Velt.Lua.Modules.Lpeg;
using Velt.Lua.Modules.Mime;

namespace Velt.Tests.Lua;

/// <summary>The scripting guide's examples for lpeg, re and mime run as they are written (their asserts are the checks).</summary>
public sealed class ModuleGuideTests
{
    [Theory]
    [InlineData("### Parsing text: lpeg and re")]
    [InlineData("### MIME filters: mime.core and mime")]
    public void The_guides_module_examples_run(string heading)
    {
        var guide = File.ReadAllText(Path.Combine(RepositoryFolder.Root, "docs", "scripting.md"));
        var section = guide[guide.IndexOf(heading, StringComparison.Ordinal)..];
        var start = section.IndexOf("```lua\n", StringComparison.Ordinal) + "```lua\n".Length;
        var example = section[start..section.IndexOf("```", start, StringComparison.Ordinal)];
        using var state = new LuaState();
        LuaLpeg.Open(state);
        LuaMime.Open(state);

        Assert.Equal(true, state.DoString(example + "\nreturn true", "=guide")[0]);
    }
}
