using Velt.Engine;

namespace Velt;

/// <summary>A drag or drop callback with the object concerned.</summary>
public delegate void VoidDelegate(SceneObject go);
