/*
 * Reads the Lua annotation files that lie in the build output and checks that they describe the
 * exported .NET types in the form a Lua language server expects. One file covers the test assembly
 * and the other the Lua layer, which also declares the generic collection classes that the first
 * one refers to. The checks look for exact text, so a change in the order, spacing or line breaks
 * of the generated annotations breaks them.
 */
namespace Velt.Lua.Tests;

public sealed class AnnotationTests
{
    [Fact]
    public void TheBuildShipsLanguageServerAnnotationsForEveryExportedAssembly()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "lua-annotations");
        var tests = File.ReadAllText(Path.Combine(folder, "Velt.Lua.Tests.lua"));
        var layer = File.ReadAllText(Path.Combine(folder, "Velt.Lua.lua"));

        Assert.StartsWith("---@meta", tests);
        Assert.Contains("---@class Velt.Lua.Tests.FancyCounter : Velt.Lua.Tests.Counter", tests);
        Assert.Contains("---@field Value integer", tests);
        // A static method is written with a dot and an instance method with a colon, as TryParse
        // is below, so the separator is part of what is checked.
        Assert.Contains("---@param a number\n---@param b number\n---@return number\nfunction Velt_Lua_Tests_Counter.Add(a, b) end", tests);
        Assert.Contains("---@overload fun(label: string, start: integer?): Velt.Lua.Tests.Counter", tests);
        // Several results become one return line each, in the order in which Lua receives them.
        Assert.Contains("---@return boolean\n---@return integer\n---@return string\nfunction Velt_Lua_Tests_Counter:TryParse(text) end", tests);
        // Component belongs to the engine, yet this method on it is declared in the test
        // assembly's file.
        Assert.Contains("function Velt_Engine_Component:OwnerName() end", tests);
        Assert.Contains("Velt.Lua.Tests.Manifest.Info = Velt_Lua_Tests_Manifest_Info", tests);
        Assert.Contains("---@class Velt.Engine.Behaviour : Velt.Engine.Component", layer);
        Assert.Contains("---@field Time number", layer);
    }

    [Fact]
    public void Collections_are_named_by_their_generic_forms_which_the_layers_file_declares()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "lua-annotations");
        var tests = File.ReadAllText(Path.Combine(folder, "Velt.Lua.Tests.lua"));
        var layer = File.ReadAllText(Path.Combine(folder, "Velt.Lua.lua"));

        Assert.Contains("---@class Velt.ReadOnlyList<T>: { [integer]: T }\n---@field Count integer\n---@field Length integer\n---@operator len: integer", layer);
        Assert.Contains("---@class Velt.List<T>: Velt.ReadOnlyList<T>", layer);
        Assert.Contains("---@class Velt.Array<T>: Velt.ReadOnlyList<T>", layer);
        Assert.Contains("---@class Velt.Dictionary<K, V>: Velt.ReadOnlyDictionary<K, V>", layer);
        // The test file may use the generic list but must not declare it again, since the
        // declaration sits in the layer's file.
        Assert.DoesNotContain("---@class Velt.List<T>", tests);

        // Matched as one block, so the fields must follow each other in this order with nothing
        // between them. The line breaks in this raw string are those of the source file, unlike
        // the \n written out in the other patterns.
        Assert.Contains("""
            ---@field Names Velt.List<string>
            ---@field Scores Velt.Array<integer>
            ---@field Frozen Velt.List<string>
            ---@field Countdown Velt.ReadOnlyList<integer>
            ---@field Counters Velt.List<Velt.Lua.Tests.Counter>
            ---@field Points Velt.List<Velt.Lua.Tests.Point>
            ---@field Grid Velt.List<Velt.List<integer>>
            ---@field Stock Velt.Dictionary<string, integer>
            ---@field ByNumber Velt.Dictionary<integer, string>
            ---@field Lookup Velt.ReadOnlyDictionary<string, Velt.Lua.Tests.Counter>
            """, tests);
        Assert.Contains("---@param values Velt.ReadOnlyList<integer>\n---@return integer\nfunction Velt_Lua_Tests_Shelf.Sum(values) end", tests);
        // A dictionary parameter takes a plain Lua table as well as a wrapped dictionary, and the
        // question mark lets it be nil.
        Assert.Contains("---@param map table<string, string>|Velt.Dictionary<string, string>?\n", tests);
        // An extension of one collection type goes on the generic class, saying which one has it.
        Assert.Contains("---@class Velt.Dictionary<K, V>\nVelt_Dictionary_string__string_ = {}\n---Only on Velt.Dictionary<string, string>.\n---@return integer\nfunction Velt_Dictionary_string__string_:CountKeys() end", tests);
    }
}
