using Velt.Engine;

namespace Velt;

/// <summary>Makes a view or cell from its template by name, for the static <c>Create</c> of each Lua component.</summary>
internal static class ScriptTemplates
{
    /// <summary>
    /// The template's copy with its <typeparamref name="T"/> (added when the template has none), or null
    /// when the template cannot be loaded and <paramref name="nullWhenMissing"/> says so; otherwise a
    /// missing template is an error naming it.
    /// </summary>
    public static T? Instantiate<T>(string prefabName, bool nullWhenMissing, bool nameAfterTemplate) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(prefabName);
        var template = AssetsUtils.Load(prefabName);
        if (template == null)
            return nullWhenMissing ? null : throw new InvalidOperationException($"the template {prefabName} cannot be loaded, so nothing can be made from it");
        var made = AssetsUtils.NewGameObject(template);
        if (nameAfterTemplate)
            made.Name = prefabName;
        return made.GetComponent<T>() ?? made.AddComponent<T>();
    }
}
