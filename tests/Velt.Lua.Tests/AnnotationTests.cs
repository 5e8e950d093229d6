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
        Assert.Contains("---@param a number\n---@param b number\n---@return number\nfunction Velt_Lua_Tests_Counter.Add(a, b) end", tests);
        Assert.Contains("---@overload fun(label: string, start: integer?): Velt.Lua.Tests.Counter", tests);
        Assert.Contains("---@return boolean\n---@return integer\n---@return string\nfunction Velt_Lua_Tests_Counter:TryParse(text) end", tests);
        Assert.Contains("function Velt_Engine_Component:OwnerName() end", tests);
        Assert.Contains("Velt.Lua.Tests.Manifest.Info = Velt_Lua_Tests_Manifest_Info", tests);
        Assert.Contains("---@class Velt.Engine.Behaviour : Velt.Engine.Component", layer);
        Assert.Contains("---@field Time number", layer);
    }
}
