/*
 * Checks the annotation file Velt.lua, found in lua-annotations beside the test assembly, by plain
 * text search. The file is read once into a static string which the tests share without changing,
 * so their order does not matter. Matches are literal: spacing, parameter order and line breaks
 * count.
 */
namespace Velt.Tests.Lua;

/// <summary>The framework's language-server annotations name every parameter, field and result by its real type.</summary>
public sealed class AnnotationTests
{
    private static readonly string s_framework = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "lua-annotations", "Velt.lua"));

    [Fact]
    public void Engine_types_and_structs_of_other_assemblies_are_named_as_their_classes()
    {
        Assert.Contains("""
            ---@param name string
            ---@param color Velt.Engine.Colour
            ---@param size System.Numerics.Vector2
            ---@param anchorMin System.Numerics.Vector2
            ---@param anchorMax System.Numerics.Vector2
            ---@param pivot System.Numerics.Vector2
            ---@param localPosition System.Numerics.Vector3
            ---@param parent Velt.Engine.Transform?
            ---@return Velt.Engine.Button
            function Velt_UIHelper.CreateButton(name, color, size, anchorMin, anchorMax, pivot, localPosition, parent) end
            """, s_framework);
        Assert.Contains("---@class Velt.Engine.Image : Velt.Engine.Behaviour", s_framework);
        Assert.DoesNotContain("userdata", s_framework);
    }

    [Fact]
    public void Types_scripts_only_hold_get_an_empty_class_of_their_own()
    {
        Assert.Contains("---@field Sprite Velt.Engine.Sprite?", s_framework);
        Assert.Contains("---A C# type this file names without exporting it: scripts hold its objects and pass them back.\n---@class Velt.Engine.Sprite\n", s_framework);
    }

    [Fact]
    public void The_search_list_and_the_manifests_maps_are_collections_and_Manifest_Path_is_absent()
    {
        Assert.Contains("---@field SearchPathArray Velt.List<string>", s_framework);
        // Keeps the text from the class header to the first blank line, so fields of other classes
        // can neither satisfy nor spoil the checks. Without the header IndexOf gives -1 and the
        // slice throws.
        var manifest = s_framework[s_framework.IndexOf("---@class Velt.Manifest\n", StringComparison.Ordinal)..];
        manifest = manifest[..manifest.IndexOf("\n\n", StringComparison.Ordinal)];
        Assert.Contains("---@field List Velt.Dictionary<string, Velt.Manifest.Info>", manifest);
        Assert.Contains("---@field PathList table<string, string>|Velt.Dictionary<string, string>", manifest);
        // The space after Path matters: without it the PathList field just found would match too.
        Assert.DoesNotContain("---@field Path ", manifest);
    }
}
