/*
 * Builds the game that the view tests run on and the world each test runs in. ViewGame writes
 * templates and a Main.lua to a temporary folder and packs them in its constructor; as a class
 * fixture it does so once per test class. ViewWorld then mounts that package for one test, starts
 * the Lua engine and offers static helpers to run Lua, read its lists, step a frame and count
 * registry references. The helpers work on the one LuaEngine.Instance, so they need a live
 * ViewWorld, and its Dispose has to put the static settings back for the next test.
 */
using Velt.Engine;
using Velt.Lua;
using Velt.Tests.Assets;
using Velt.Tests.Files;

namespace Velt.Tests.Lua.Views;

/// <summary>
/// A game of view and cell templates, packed once by the real packer: a view whose bindings cover
/// every case (a name in two lists, a control that is missing, a control of the wrong kind), a view
/// without a Lua class, a view of ten bindings, a list cell and a grid item. Its Main.lua records
/// what the framework asks of it in the globals `created` and `events`.
/// </summary>
public sealed class ViewGame : IDisposable
{
    /// <summary>
    /// `note` makes a handler that joins the arguments after the component with commas and puts
    /// them in parentheses: kind 'view', code 3 and true give "view3(true)", and no arguments give
    /// just "view1". Counting with select('#', ...) keeps nil arguments, which a table's length
    /// could lose. `make` records the class before it can fail, so failed classes show in `created`
    /// too. It sets the handler before binding, and only kinds called with `bind` true get their
    /// controls. CreateBehaviourFromCSharp drops the table that `make` returns, unlike the other
    /// three.
    /// </summary>
    public const string ProbeScript = """
        created, events = {}, {}
        local function note(kind)
          return function(code, component, ...)
            local extra = {}
            for i = 1, select('#', ...) do extra[i] = tostring((select(i, ...))) end
            extra = table.concat(extra, ',')
            events[#events + 1] = kind .. code .. (extra ~= '' and ('(' .. extra .. ')') or '')
          end
        end
        local function make(kind, component, bind)
          created[#created + 1] = kind .. ':' .. component.luaClassName
          if component.luaClassName == 'Fails' then error('the class fails on purpose') end
          if component.luaClassName == 'Number' then return 42 end
          component:SetHandler(note(kind))
          if bind then component:AllVarBind() end
          return { component = component }
        end
        function CreateViewBehaviourFromCSharp(view) return make('view', view, true) end
        function CreateBehaviourFromCSharp(behaviour) make('behaviour', behaviour, false) end
        function CreateEnhancedScrollerCellViewFromCSharp(cell) return make('cell', cell, true) end
        function CreateGridCellFromCSharp(cell) return make('grid', cell, true) end
        function Main() end
        """;

    /// <summary>
    /// A fragment for a template's "components" array, spliced into the templates below through
    /// triple braces.
    /// </summary>
    private const string Label = """{"type": "TextLabel", "fields": {"rayCastTarget": false}}""";

    private readonly TempDirectory m_temp = new();

    public ViewGame()
    {
        var game = GameFolder = m_temp.PathOf("game");
        UI.Scroll.GridGame.Write(game, "game.json", """{"version": 1}""");
        UI.Scroll.GridGame.Write(game, "Lua/App/Main.lua", ProbeScript);
        // References are paths that start at the root object's name. "Panel/Nope" matches no
        // object, and "Panel/Title" has a label but no Button, so `missing` and `wrongKind` cannot
        // be bound. The name `ok` stands in both the button and the text list, to show which of
        // the two wins.
        UI.Scroll.GridGame.Write(game, "RawAssets/UI/Probe.json", $$$"""
            {"objects": [{"name": "Panel", "rectTransform": {"sizeDelta": [400, 300]},
              "components": [{"type": "LuaViewBehaviour", "fields": {"luaClassName": "Probe",
                "m_buttonList": [{"name": "ok", "button": {"ref": "Panel/Ok"}}, {"name": "wrongKind", "button": {"ref": "Panel/Title"}}],
                "m_textList": [{"name": "ok", "text": {"ref": "Panel/Ok/Text"}}, {"name": "title", "text": {"ref": "Panel/Title"}}],
                "m_imageList": [{"name": "okImage", "image": {"ref": "Panel/Ok"}}],
                "m_gameObjectList": [{"name": "missing", "gameObject": {"ref": "Panel/Nope"}}, {"name": "okObject", "gameObject": {"ref": "Panel/Ok"}}]}}],
              "children": [
                {"name": "Title", "rectTransform": {}, "components": [{{{Label}}}]},
                {"name": "Ok", "rectTransform": {}, "components": [{"type": "Image"}, {"type": "Button"}],
                 "children": [{"name": "Text", "rectTransform": {}, "components": [{{{Label}}}]}]}]}]}
            """);
        // No "luaClassName" is given here; that alone makes it the view without a Lua class.
        UI.Scroll.GridGame.Write(game, "RawAssets/UI/Plain.json", """
            {"objects": [{"name": "Plain", "rectTransform": {}, "components": [{"type": "LuaViewBehaviour"}]}]}
            """);
        UI.Scroll.GridGame.Write(game, "RawAssets/UI/Ten.json", TenBindings());
        UI.Scroll.GridGame.Write(game, "RawAssets/UI/Cell.json", $$$"""
            {"objects": [{"name": "Cell", "rectTransform": {"sizeDelta": [0, 40]},
              "components": [{"type": "LuaEnhancedScrollerCellView", "fields": {"luaClassName": "Row", "cellIdentifier": "row",
                "m_textList": [{"name": "label", "text": {"ref": "Cell/Label"}}]}}],
              "children": [{"name": "Label", "rectTransform": {}, "components": [{{{Label}}}]}]}]}
            """);
        UI.Scroll.GridGame.Write(game, "RawAssets/UI/GridItem.json", $$$"""
            {"objects": [{"name": "Item", "rectTransform": {"sizeDelta": [90, 90]},
              "components": [{"type": "LuaGridCell", "fields": {"luaClassName": "Item",
                "m_textList": [{"name": "label", "text": {"ref": "Item/Label"}}]}}],
              "children": [{"name": "Label", "rectTransform": {}, "components": [{{{Label}}}]}]}]}
            """);
        UI.Scroll.GridGame.Write(game, "RawAssets/UI/PlainItem.json", """
            {"objects": [{"name": "Item", "rectTransform": {"sizeDelta": [90, 90]}, "components": [{"type": "GridCell"}]}]}
            """);
        PackagePath = PathText.Normalize(m_temp.PathOf("game.zip"));
        // Packing runs in-process through the command line's entry point, after all files are
        // written. A nonzero exit code throws in the fixture's constructor, so the tests of the
        // class fail here and not later on a missing package.
        Assert.Equal(0, Velt.Cli.Program.Main(["pack", game, PackagePath]));
    }

    public string PackagePath { get; }

    public string GameFolder { get; }

    /// <summary>A view of ten bindings: five labels, four buttons and the panel itself.</summary>
    public static string TenBindings()
    {
        // Two components without the surrounding brackets, so that either this or Label fits the
        // same "components" array.
        const string button = """{"type": "Image"}, {"type": "Button"}""";
        // Children C1 to C5 are labels and C6 to C9 buttons. The two ranges below must follow the
        // same split, or a binding would point at an object without its control.
        var children = string.Join(",\n", Enumerable.Range(1, 9).Select(i =>
            $$$"""{"name": "C{{{i}}}", "rectTransform": {}, "components": [{{{(i <= 5 ? Label : button)}}}]}"""));
        var texts = string.Join(", ", Enumerable.Range(1, 5).Select(i => $$$"""{"name": "text{{{i}}}", "text": {"ref": "Ten/C{{{i}}}"}}"""));
        // Range takes a start and a count, so this gives button6 to button9. With text1 to text5
        // and `root` that makes 5 + 4 + 1 = 10 bindings.
        var buttons = string.Join(", ", Enumerable.Range(6, 4).Select(i => $$$"""{"name": "button{{{i}}}", "button": {"ref": "Ten/C{{{i}}}"}}"""));
        return $$$"""
            {"objects": [{"name": "Ten", "rectTransform": {},
              "components": [{"type": "LuaViewBehaviour", "fields": {"luaClassName": "Probe",
                "m_textList": [{{{texts}}}], "m_buttonList": [{{{buttons}}}],
                "m_gameObjectList": [{"name": "root", "gameObject": {"ref": "Ten"}}]}}],
              "children": [{{{children}}}]}]}
            """;
    }

    public void Dispose() => m_temp.Dispose();
}

/// <summary>One test's world on the packed game: assets from the package and a started Lua engine running its Main.lua.</summary>
internal sealed class ViewWorld : IDisposable
{
    private readonly AssetsWorld m_assets;

    public ViewWorld(ViewGame game)
    {
        // The package is mounted first, because Init below runs the Main.lua that lies in it.
        m_assets = new AssetsWorld(game.PackagePath);
        Display.Width = 800;
        Display.Height = 600;
        GridScroller.GridScrollerPrefabPath = "Prefabs/Ext";
        LuaEngine.Instance.Init();
    }

    /// <summary>
    /// Read anew on each call and not stored, since a test may purge the engine and start another
    /// state.
    /// </summary>
    public static LuaState State => LuaEngine.Instance.State ?? throw new InvalidOperationException("the Lua engine is not running");

    public static object?[] Run(string code) => State.DoString(code, "=test");

    /// <summary>Runs <paramref name="code"/> with <paramref name="arguments"/> as its `...`.</summary>
    public static object?[] Run(string code, params object?[] arguments)
    {
        // Wrapping the code in a function gives it `...`. The closing "end" follows on the same
        // line, so the code must not finish with a Lua line comment. The function is disposed
        // after the call, so running code adds nothing to the registry count.
        using var chunk = (LuaFunction)State.DoString("return function(...) " + code + " end", "=test")[0]!;
        return chunk.Call(arguments);
    }

    /// <summary>The globals' list as C# strings.</summary>
    public static string[] Strings(string global)
    {
        // Disposing the table lets go of its reference at once, so reading a list does not disturb
        // the tests that compare counts.
        using var table = (LuaTable)State.GetGlobal(global)!;
        // Lua lists start at 1, hence the range. The cast demands strings: an entry of another
        // type fails the test.
        return Enumerable.Range(1, (int)table.Length).Select(i => (string)table[i]!).ToArray();
    }

    public static void Step() => EngineLoop.Step(0.016f);

    /// <summary>Registry references still held once C# and Lua have both let go of what nothing holds.</summary>
    public static int LiveReferences()
    {
        // The order matters: finalizers of dead C# objects finish first, so that what they held in
        // Lua is free by the time Lua collects.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        State.CollectGarbage();
        return State.RegistryReferenceCount;
    }

    public void Dispose()
    {
        // The engine quits while the assets are still mounted. The lookup and the prefab path are
        // static and would otherwise carry over into the next test's world.
        EngineLoop.Quit();
        LuaFileLookup.Current = null;
        GridScroller.GridScrollerPrefabPath = "";
        m_assets.Dispose();
    }
}
