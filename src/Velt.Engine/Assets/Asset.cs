namespace Velt.Engine;

/// <summary>
/// Something a game loads rather than builds: a clip, a text, a template, a data record. Assets come
/// out of bundles by name and kind; unloading a bundle with its objects unloads the assets it gave.
/// </summary>
public abstract class Asset
{
    public string Name { get; set; } = "";

    /// <summary>True once the bundle it came from was unloaded together with its objects.</summary>
    public bool IsUnloaded { get; private set; }

    internal void Unload()
    {
        if (IsUnloaded)
            return;
        IsUnloaded = true;
        OnUnloaded();
    }

    /// <summary>Releases what the asset holds beyond managed memory (an uploaded texture, say).</summary>
    protected virtual void OnUnloaded()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
