/*
 * Runs the template generator in memory on small source texts and checks the diagnostics and the
 * source it gives. Run compiles the text against the running platform's assemblies and the engine,
 * drives the generator once, and hands back its result together with the compilation that includes
 * the generated source. Wrong declarations are judged by the generator's own diagnostics. Sound
 * ones are also judged by whether the whole compilation, generated code included, has no errors.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Velt.Engine.Generator.Tests;

/// <summary>Template declarations no build can make work fail the compile, at the member or type that is wrong.</summary>
public sealed class DeclarationErrorTests
{
    /// <summary>
    /// Each row gives a declaration, the diagnostic id and the full message, which names the type
    /// or member at fault.
    /// </summary>
    [Theory]
    [InlineData("[TemplateComponent] class C : Component { [TemplateField] readonly int size; }", "VELTT001", "C.size is marked as a template field but cannot be set")]
    [InlineData("[TemplateComponent] class C : Component { [TemplateField] public int Size => 1; }", "VELTT001", "C.Size is marked as a template field but cannot be set")]
    [InlineData("[TemplateComponent] class C : Component { [TemplateField] public int Size { get; init; } }", "VELTT001", "C.Size is marked as a template field but cannot be set")]
    [InlineData("class Outer { [TemplateComponent] private class C : Component { } }", "VELTT002", "Outer.C is a template type, so it must be visible to its whole assembly")]
    [InlineData("[TemplateComponent] class C : Component { [TemplateField(\"a\")] public int x; [TemplateField(\"a\")] public int y; }", "VELTT003", "C declares the template field a twice")]
    [InlineData("[TemplateComponent] class C<T> : Component { [TemplateField] public int x; }", "VELTT004", "C is generic; template components, data assets and records cannot be")]
    public void A_wrong_declaration_is_a_compile_error_that_names_it(string source, string id, string message)
    {
        // Single also fails on a second diagnostic, so one mistake must give exactly one report.
        var diagnostic = Assert.Single(Run(source).Diagnostics);

        Assert.Equal((id, DiagnosticSeverity.Error, message), (diagnostic.Id, diagnostic.Severity, diagnostic.GetMessage()));
        // A location in source lets the error point at the declaration itself.
        Assert.True(diagnostic.Location.IsInSource);
    }

    /// <summary>
    /// Covers the harder cases that must still work: a private field, a list of records, a record
    /// with a private constructor, nested arrays, and types declared without a name, which are
    /// registered under their class name, as D is.
    /// </summary>
    [Fact]
    public void Sound_declarations_compile_with_the_registration_and_no_diagnostics()
    {
        var result = Run("""
            [TemplateComponent("Named")] class C : Component { [TemplateField] private int hidden; [TemplateField] public System.Collections.Generic.List<R> rows = new(); }
            class R { private R() { } [TemplateField] public int[][] cells = []; }
            [DataAsset] class D : DataAsset { [TemplateField] public string title = ""; }
            """, out var compiled);

        Assert.Empty(result.Diagnostics);
        // The updated compilation holds the generated source too, so generated code that does not
        // compile fails here even when the generator reports nothing.
        Assert.Empty(compiled.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        var source = Assert.Single(result.GeneratedSources).SourceText.ToString();
        Assert.Contains("AddComponent(\"Named\", typeof(global::C))", source);
        Assert.Contains("AddDataAsset(\"D\", typeof(global::D))", source);
    }

    private static GeneratorRunResult Run(string source) => Run(source, out _);

    /// <summary>
    /// The text gets only the engine's namespace imported, so other namespaces, such as that of
    /// List, must be written out in full by the caller.
    /// </summary>
    private static GeneratorRunResult Run(string source, out Compilation compiled)
    {
        // The runtime gives its assembly paths as one string joined by the path separator. The
        // engine's assembly is added so that Component and the attributes resolve.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(Component).Assembly.Location)
            .Select(path => MetadataReference.CreateFromFile(path));
        var compilation = CSharpCompilation.Create("Game",
            [CSharpSyntaxTree.ParseText("using Velt.Engine;\n" + source)],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        // Drivers are immutable: the run is recorded in the returned driver, so the result must be
        // read from that one.
        var driver = CSharpGeneratorDriver.Create(new TemplateGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out compiled, out _);
        return driver.GetRunResult().Results.Single();
    }
}
