using Microsoft.CodeAnalysis;

namespace Velt.Engine.Generator;

/// <summary>
/// Writes, into an assembly that declares template components, data assets or records, the module
/// initializer that registers them with the engine's template registry: names, constructors, field
/// setters and the list types the fields hold. Templates then need no type scan and no code made at
/// run time.
/// </summary>
[Generator]
public sealed class TemplateGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context) =>
        context.RegisterSourceOutput(context.CompilationProvider, static (production, compilation) =>
        {
            var types = TemplateTypeScan.Run(compilation);
            foreach (var diagnostic in types.Diagnostics)
                production.ReportDiagnostic(diagnostic);
            if (!types.IsEmpty)
                production.AddSource("TemplateTypes.g.cs", RegistrationEmitter.Emit(compilation.AssemblyName ?? "Assembly", types));
        });
}
