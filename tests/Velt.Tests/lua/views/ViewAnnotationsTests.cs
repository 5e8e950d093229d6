namespace Velt.Tests.Lua.Views;

/// <summary>The language server learns the new classes from the build, and each view's bound fields from the pack of its templates.</summary>
public sealed class ViewAnnotationsTests(ViewGame game) : IClassFixture<ViewGame>
{
    [Fact]
    public void Packing_writes_each_Lua_class_its_bound_controls_by_type()
    {
        var views = File.ReadAllText(Path.Combine(game.GameFolder, "lua-annotations", "views.lua"));

        // "ok" is bound as a button, a label and an object; the label's list comes last of the two it is in.
        Assert.Contains("""
            ---@class Probe.ui : Velt.LuaViewBehaviour
            ---@field ok Velt.Engine.TextLabel
            ---@field wrongKind Velt.Engine.Button
            ---@field title Velt.Engine.TextLabel
            ---@field okImage Velt.Engine.Image
            ---@field missing Velt.Engine.SceneObject
            ---@field okObject Velt.Engine.SceneObject

            ---@class Probe
            ---@field ui Probe.ui
            """.Replace("\r\n", "\n"), views);
        Assert.Contains("---@class Row.ui : Velt.LuaEnhancedScrollerCellView\n---@field label Velt.Engine.TextLabel\n", views);
        Assert.Contains("---@class Item.ui : Velt.LuaGridCell\n", views);
        Assert.DoesNotContain("Plain", views);
    }

    [Fact]
    public void The_framework_annotations_cover_the_view_and_cell_classes()
    {
        var framework = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "lua-annotations", "Velt.lua"));

        Assert.Contains("---@class Velt.LuaViewBehaviour : Velt.Engine.Behaviour", framework);
        Assert.Contains("---@param handler function?\nfunction Velt_LuaViewBehaviour:SetHandler(handler) end", framework);
        Assert.Contains("---@class Velt.LuaEnhancedScrollerCellView : Velt.Engine.ListCellView", framework);
        Assert.Contains("---@class Velt.LuaGridCell : Velt.GridCell", framework);
        Assert.Contains("function Velt_LuaEnhanceScrollerDelegate.Create(getNumberOfCells, getCellViewSize, getCellView) end", framework);
        Assert.Contains("function Velt_GridScroller:GetGridByLuaIndex(luaindex) end", framework);
    }
}
