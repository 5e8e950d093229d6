using System.Text;
using System.Text.Json;

namespace Velt.Engine;

/// <summary>
/// A tree of scene objects read from JSON, checked when read (component types, fields, value types,
/// references), copied into the world by <see cref="Instantiate"/>. A template with several roots is a scene.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    private readonly TemplateTree m_tree;
    private Component[]? m_prototypes;

    private ObjectTemplate(string name, string fileName, TemplateTree tree)
    {
        Name = name;
        FileName = fileName;
        m_tree = tree;
    }

    /// <summary>The file the template was read from, as messages name it.</summary>
    public string FileName { get; }

    /// <summary>Reads and checks a template; asset references go through <paramref name="assets"/>.</summary>
    public static ObjectTemplate Parse(string name, ReadOnlyMemory<byte> json, string fileName, IAssetResolver? assets = null)
    {
        JsonDocument document;
        try
        {
            document = JsonInput.Parse(json);
        }
        catch (JsonException e)
        {
            throw new TemplateException(fileName, "", "", "", $"is not valid JSON: {e.Message}", e);
        }
        using (document)
            return new ObjectTemplate(name, fileName, TemplateReader.Read(document.RootElement, fileName, assets));
    }

    public static ObjectTemplate Parse(string name, string json, string fileName, IAssetResolver? assets = null) =>
        Parse(name, Encoding.UTF8.GetBytes(json), fileName, assets);

    /// <summary>
    /// Copies the template's one root object (and everything below it) into the world under
    /// <paramref name="parent"/>; with <paramref name="atOrigin"/> the copy sits at local position zero
    /// without rotation. Every component is created, with its fields set and references pointing into
    /// the copy, before the first of them is told it was created.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, bool atOrigin = false)
    {
        if (m_tree.Roots.Count != 1)
            throw new TemplateException(FileName, "", "", "", $"has {m_tree.Roots.Count} root objects; only a template with one can be instantiated as an object");
        return Copy(parent, atOrigin)[0];
    }

    /// <summary>Copies every root object, as loading a scene does.</summary>
    public SceneObject[] InstantiateAll(Transform? parent = null) => Copy(parent, false);

    /// <summary>
    /// The first component of <typeparamref name="T"/> on the root, as a detached copy for reading its
    /// settings without instantiating: it belongs to no object, was never told it was created, and its
    /// references to the template's objects are null. The same copy is returned each time.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        m_prototypes ??= m_tree.Roots[0].Components.Select(c => Build(c, null)).ToArray();
        return m_prototypes.OfType<T>().FirstOrDefault();
    }

    private SceneObject[] Copy(Transform? parent, bool atOrigin)
    {
        if (IsUnloaded)
            throw new InvalidOperationException($"the template {FileName} was unloaded with its bundle");
        if (parent is { IsDestroyed: true })
            throw new ArgumentException($"{parent.SceneObject.Name} is destroyed", nameof(parent));
        var copy = new TemplateCopy(m_tree.All.Count);
        foreach (var node in m_tree.All)
        {
            try
            {
                MakeObject(node, copy, parent, atOrigin);
                copy.Objects[node.Index].Template = this;
            }
            catch (Exception e) when (e is not TemplateException)
            {
                Discard(copy);
                throw new TemplateException(FileName, node.Path, "", "", $"cannot be made: {e.Message}", e);
            }
        }
        SetFields(copy);
        foreach (var node in m_tree.All)
        {
            var components = copy.Components[node.Index];
            for (var i = 1; i < components.Length; i++)
                copy.Objects[node.Index].Attach(components[i]);
        }
        return m_tree.Roots.Select(r => copy.Objects[r.Index]).ToArray();
    }

    private static void MakeObject(TemplateNode node, TemplateCopy copy, Transform? parent, bool atOrigin)
    {
        var under = node.Parent == null ? parent : copy.Objects[node.Parent.Index].Transform;
        var sceneObject = copy.Objects[node.Index] = node.MakesRectangle ? SceneObject.WithRectangle(node.Name, under) : new SceneObject(node.Name, under);
        sceneObject.Tag = node.Tag;
        foreach (var section in node.Sections)
            section.ApplyTo(sceneObject);
        if (node.Parent == null && atOrigin)
        {
            sceneObject.Transform.LocalPosition = default;
            sceneObject.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        sceneObject.SetActive(node.Active);
        var components = new Component[node.Components.Count + 1];
        components[0] = sceneObject.Transform;
        for (var i = 0; i < node.Components.Count; i++)
        {
            components[i + 1] = (Component)node.Components[i].Type.Fields.Create();
            components[i + 1].SceneObject = sceneObject;
        }
        copy.Components[node.Index] = components;
    }

    /// <summary>Nothing of a failed copy stays in the world, and no component of it was told it exists.</summary>
    private void Discard(TemplateCopy copy)
    {
        foreach (var root in m_tree.Roots)
            if (copy.Objects[root.Index] is { } made)
                World.DestroyNow(made);
    }

    private void SetFields(TemplateCopy copy)
    {
        foreach (var node in m_tree.All)
            for (var i = 0; i < node.Components.Count; i++)
            {
                var target = copy.Components[node.Index][i + 1];
                foreach (var (field, value) in node.Components[i].Values)
                {
                    try
                    {
                        field.Set(target, value.Build(copy));
                    }
                    catch (Exception e)
                    {
                        Discard(copy);
                        throw new TemplateException(FileName, node.Path, node.Components[i].Type.Name, field.Name, $"cannot be set: {e.Message}", e);
                    }
                }
            }
    }

    private static Component Build(TemplateComponent component, TemplateCopy? copy)
    {
        var instance = (Component)component.Type.Fields.Create();
        foreach (var (field, value) in component.Values)
            field.Set(instance, value.Build(copy));
        return instance;
    }
}
