namespace Velt;

/// <summary>The current page of a <see cref="ScrollPage"/> as scripts count, from 1 (<c>page:LuaCurPage()</c>).</summary>
public static class ScrollPageExtension
{
    public static int LuaCurPage(this ScrollPage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        return page.CurPage + 1;
    }
}
