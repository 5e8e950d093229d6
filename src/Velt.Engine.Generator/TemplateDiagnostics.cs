/*
 * Defines the build errors that TemplateTypeScan creates with a location and message arguments and
 * TemplateGenerator reports to the compiler. The arguments fill each message by position, so
 * changing a placeholder means changing the matching Diagnostic.Create call.
 */
using Microsoft.CodeAnalysis;

namespace Velt.Engine.Generator;

/// <summary>Declarations of template types that no build could make work, reported where they stand.</summary>
internal static class TemplateDiagnostics
{
    private const string Category = "Velt.Templates";

    public static readonly DiagnosticDescriptor CannotBeSet = new(
        "VELTT001", "Template field cannot be set", "{0}.{1} is marked as a template field but cannot be set",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor NotVisible = new(
        "VELTT002", "Template type is not visible", "{0} is a template type, so it must be visible to its whole assembly",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// Placed on the later member; the first one with that name stays in the field list.
    /// </summary>
    public static readonly DiagnosticDescriptor DeclaredTwice = new(
        "VELTT003", "Template field declared twice", "{0} declares the template field {1} twice",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// Also raised for a plain class nested in a generic one.
    /// </summary>
    public static readonly DiagnosticDescriptor Generic = new(
        "VELTT004", "Template type is generic", "{0} is generic; template components, data assets and records cannot be",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);
}
