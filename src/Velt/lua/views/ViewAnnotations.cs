using System.Text;
using Velt.Engine;

namespace Velt;

/// <summary>
/// Language-server annotations for the Lua classes that templates name: for a template whose root is
/// a Lua view or cell, the class's `ui` field typed as that component with each bound control as a
/// field of its control's class, so an editor completes <c>self.ui.title.Text</c>.
/// </summary>
public static class ViewAnnotations
{
    /// <summary>The annotation block for <paramref name="template"/>, or null when its root names no Lua class.</summary>
    public static string? Of(ObjectTemplate template)
    {
        if (template.GetComponent<LuaViewBehaviour>() is { } view)
            return Block(view.luaClassName, "Velt.LuaViewBehaviour", view.BindingLists);
        if (template.GetComponent<LuaEnhancedScrollerCellView>() is { } cell)
            return Block(cell.luaClassName, "Velt.LuaEnhancedScrollerCellView", cell.BindingLists);
        if (template.GetComponent<LuaGridCell>() is { } item)
            return Block(item.luaClassName, "Velt.LuaGridCell", item.BindingLists);
        return null;
    }

    private static string? Block(string? className, string component, IReadOnlyList<VarBindInfo>[] lists)
    {
        if (string.IsNullOrEmpty(className))
            return null;
        // A later binding of a name replaces the earlier, as binding does.
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var binding in lists.SelectMany(list => list))
            fields[binding.name] = binding.ControlClass;
        var text = new StringBuilder();
        text.Append("---@class ").Append(className).Append(".ui : ").Append(component).Append('\n');
        foreach (var (name, type) in fields)
            text.Append("---@field ").Append(name).Append(' ').Append(type).Append('\n');
        text.Append('\n').Append("---@class ").Append(className).Append('\n');
        text.Append("---@field ui ").Append(className).Append(".ui\n");
        return text.ToString();
    }
}
