namespace Velt.Engine;

/// <summary>One object of a template as read: what it is called, how it is placed, what it carries.</summary>
internal sealed class TemplateNode(int index, string name, string path, TemplateNode? parent)
{
    public int Index { get; } = index;

    public string Name { get; } = name;

    /// <summary>Names from the template's root down to this object, slash-separated.</summary>
    public string Path { get; } = path;

    public TemplateNode? Parent { get; } = parent;

    public string Tag { get; set; } = "";

    public bool Active { get; set; } = true;

    public List<TransformSection> Sections { get; } = new();

    /// <summary>Whether a section asks for a rectangle transform in place of a plain one.</summary>
    public bool MakesRectangle => Sections.Any(static s => s.MakesRectangle);

    public List<TemplateComponent> Components { get; } = new();

    public List<TemplateNode> Children { get; } = new();

    /// <summary>Where a reference of <paramref name="type"/> to this object lands: 0 for its transform, 1 and up for its components, -1 when nothing fits.</summary>
    public int ComponentIndex(Type type)
    {
        if (type.IsAssignableFrom(MakesRectangle ? typeof(RectangleTransform) : typeof(Transform)))
            return 0;
        for (var i = 0; i < Components.Count; i++)
            if (type.IsAssignableFrom(Components[i].Type.Type))
                return i + 1;
        return -1;
    }
}

/// <summary>A component of a template object and the field values it is given.</summary>
internal sealed class TemplateComponent(TemplateType type)
{
    public TemplateType Type { get; } = type;

    public (TemplateField Field, ValueNode Value)[] Values { get; set; } = [];
}

/// <summary>A template's objects: its roots and every object in creation order (parents before children).</summary>
internal sealed class TemplateTree
{
    public List<TemplateNode> Roots { get; } = new();

    public List<TemplateNode> All { get; } = new();

    /// <summary>The object at a slash-separated path starting with a root's name, or null; a path through same-named siblings is ambiguous.</summary>
    public TemplateNode? Find(string path)
    {
        IReadOnlyList<TemplateNode> level = Roots;
        TemplateNode? found = null;
        foreach (var name in path.Split('/'))
        {
            var matches = level.Where(n => n.Name == name).Take(2).ToArray();
            if (matches.Length > 1)
                throw new ArgumentException($"the path {path} is ambiguous: more than one object there is named {name}");
            if (matches.Length == 0)
                return null;
            found = matches[0];
            level = found.Children;
        }
        return found;
    }
}
