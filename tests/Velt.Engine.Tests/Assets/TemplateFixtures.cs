// Templates set these fields; the compiler cannot see that.
#pragma warning disable CS0649

using System.Numerics;

namespace Velt.Engine.Tests.Assets;

internal enum Mode
{
    Idle,
    Run,
}

/// <summary>A record held by a template field.</summary>
internal sealed class Slot
{
    [TemplateField] public string name = "";
    [TemplateField] public SceneObject? target;
    [TemplateField] public int[] values = [];
}

/// <summary>A component with one field of each kind templates can set; it notes in the journal what it sees when created.</summary>
[TemplateComponent]
internal sealed class Holder : Behaviour
{
    [TemplateField] public int count;
    [TemplateField] public float speed;
    [TemplateField] public string? label;
    [TemplateField] public Mode mode;
    [TemplateField] public Vector3 offset;
    [TemplateField] public SceneObject? target;
    [TemplateField] public Transform? anchor;
    [TemplateField] public Holder? peer;
    [TemplateField] public List<Slot> slots = new();
    [TemplateField] public TextAsset? note;
    [TemplateField] public ObjectTemplate? spawn;
    [TemplateField("startsOn")] public bool StartsOn { get; set; }

    public int notForTemplates;

    protected internal override void OnCreated() =>
        Journal.Add($"{SceneObject.Name}.created peer={peer?.SceneObject.Name ?? "-"} target={target?.Name ?? "-"} slots={slots.Count}");

    protected internal override void OnEnabled() => Journal.Add($"{SceneObject.Name}.enabled");
}

[TemplateComponent("Other")]
internal sealed class OtherComponent : Component
{
    [TemplateField] public Holder? holder;
}

/// <summary>A component whose property refuses some values, as a setter with rules would.</summary>
[TemplateComponent]
internal sealed class Picky : Component
{
    private int m_size;

    [TemplateField]
    public int Size
    {
        get => m_size;
        set => m_size = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "sizes are not negative");
    }
}

/// <summary>A component whose template members are hidden from other classes, as an engine component's often are.</summary>
[TemplateComponent]
internal sealed class Guarded : Component
{
    [TemplateField("secret")] private int m_secret;
    [TemplateField("grid")] private int[][] m_grid = [];

    [TemplateField("level")] public int Level { get; private set; }

    [TemplateField("sealedRecord")] public SealedRecord? Record { get; set; }

    public int Secret => m_secret;

    public int[][] Grid => m_grid;
}

/// <summary>A record only the template registry may construct.</summary>
internal sealed class SealedRecord
{
    private SealedRecord()
    {
    }

    [TemplateField] public string name = "";
}

/// <summary>A component that declares a field templates cannot hold.</summary>
[TemplateComponent]
internal sealed class Misdeclared : Component
{
    [TemplateField] public Dictionary<string, int> table = new();
}

/// <summary>A sheet entry, as a sprite sheet record would have.</summary>
internal sealed class SheetEntry
{
    [TemplateField] public int ID;
    [TemplateField] public string name = "";
    [TemplateField] public System.Numerics.Vector4 rect;
}

[DataAsset("SheetAsset")]
internal sealed class SheetAsset : DataAsset
{
    [TemplateField] public TextAsset? source;
    [TemplateField] public List<SheetEntry> entries = new();
}

/// <summary>Assets by resource path, as a loader would give them.</summary>
internal sealed class AssetTable(params Asset[] assets) : IAssetResolver
{
    public List<string> Asked { get; } = new();

    public Asset? Resolve(string resourcePath, Type assetType)
    {
        Asked.Add(resourcePath);
        return assets.FirstOrDefault(a => a.Name == resourcePath && assetType.IsInstanceOfType(a));
    }
}
