using Velt.Engine;

namespace Velt;

/// <summary>The grid's item operations with Lua's 1-based item indices, as methods of <see cref="GridScroller"/> for scripts.</summary>
public static class GridScrollerLuaExtention
{
    /// <summary>The Lua cell of item <paramref name="luaindex"/> while its row is visible, else nil; an item cell that is not a <see cref="LuaGridCell"/> is an invalid cast.</summary>
    public static LuaGridCell? GetGridByLuaIndex(this GridScroller scroller, int luaindex) =>
        luaindex < 1 ? null : (LuaGridCell?)scroller.GetGridByIndex(luaindex - 1);

    /// <summary>Jumps at once to the row of item <paramref name="luaindex"/>, its start at the viewport's start.</summary>
    public static void JumpToLuaGridIndex(this GridScroller scroller, int luaindex) =>
        scroller.JumpToDataIndex((luaindex - 1) / scroller.NumOfColumns, 0, 0, true, Ease.Linear, 0, null);
}
