namespace Velt.Engine;

/// <summary>What templates check of UI components before anything is made.</summary>
internal static class UITemplateChecks
{
    /// <summary>Graphics refuse to be created on an object with a plain transform.</summary>
    public static bool NeedsRectangle(Type componentType) => typeof(Graphic).IsAssignableFrom(componentType);
}
