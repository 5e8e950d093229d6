using System.Numerics;
using Velt.Engine;

namespace Velt;

/// <summary>Framework help for list views whose cells are Lua cells; not for scripts.</summary>
public static class EnhancedScrollerLuaExtension
{
    /// <summary>
    /// A cell from the template in the list's <see cref="RecyclingListView.CellViewPrefab"/> (a recycled one
    /// when there is one), its Lua object made, at the origin.
    /// </summary>
    public static LuaEnhancedScrollerCellView GetCellViewByPrefab(this RecyclingListView scroller)
    {
        var template = scroller.CellViewPrefab ?? throw new InvalidOperationException($"the list {scroller.SceneObject.Name} has no cell template (cellViewPrefab)");
        var cell = scroller.GetCellView(template).GetComponent<LuaEnhancedScrollerCellView>()
            ?? throw new InvalidOperationException($"the list's cell template {template.FileName} has no LuaEnhancedScrollerCellView");
        cell.Init();
        cell.Transform.LocalPosition = Vector3.Zero;
        return cell;
    }
}
