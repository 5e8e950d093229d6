using System.Text;
using Velt.Engine;

namespace Velt;

/// <summary>Fills the text label on its object, once when created, with the text of a key set in its template.</summary>
[TemplateComponent]
public sealed class LangLabel : Component
{
    private TextLabel? m_text;
    private Transform? m_trans;

    [TemplateField] public string? langKey;

    protected override void OnCreated()
    {
        m_trans = Transform;
        m_text = GetComponent<TextLabel>();
        if (m_text == null)
            return;
        Lang.Find(langKey, out var text);
        if (text.Length == 0)
            Log.Warning(PlaceInScene(m_trans) + " LangLable is empty");
        m_text.Text = text;
    }

    /// <summary>The names from the root down to the object, each followed by "/".</summary>
    private static string PlaceInScene(Transform transform)
    {
        var names = new Stack<string>();
        for (var t = transform; t != null; t = t.Parent)
            names.Push(t.SceneObject.Name);
        var place = new StringBuilder();
        foreach (var name in names)
            place.Append(name).Append('/');
        return place.ToString();
    }
}
