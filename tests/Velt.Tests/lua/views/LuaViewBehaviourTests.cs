/*
 * Creates views from the templates ViewGame packs, drives them frame by frame, and checks what Lua
 * recorded and what was logged. The packed game is shared by the class, but xUnit builds the test
 * class anew for each test, so each one gets a fresh ViewWorld whose Main.lua resets the globals
 * `created` and `events`. The handler in Main.lua writes an event as kind plus code, and the tests
 * read those strings back: 4 is enable, 1 start, 3 focus and 2 destroy. A Step has to run between
 * an action such as Destroy and the check of its effect.
 */
using Velt.Engine;
using Velt.Lua;
using static Velt.Tests.Lua.Views.ViewWorld;

namespace Velt.Tests.Lua.Views;

/// <summary>Views made from templates, with the real Lua engine: creation, bindings, events, destruction and what bad input does.</summary>
public sealed class LuaViewBehaviourTests : IClassFixture<ViewGame>, IDisposable
{
    /// <summary>
    /// Being a field initializer, this runs before the constructor body, so whatever the world logs
    /// while it starts is captured too.
    /// </summary>
    private readonly LogCapture m_log = LogCapture.Begin();
    private readonly ViewWorld m_world;

    public LuaViewBehaviourTests(ViewGame game) => m_world = new ViewWorld(game);

    public void Dispose()
    {
        // The world goes first, so that messages logged while the engine quits still land in this
        // test's capture.
        m_world.Dispose();
        m_log.Dispose();
    }

    [Fact]
    public void A_view_binds_its_controls_and_hears_enable_start_focus_and_destroy_in_order()
    {
        var view = LuaViewBehaviour.Create("UI/Probe");
        Assert.Equal("UI/Probe", view.prefabName);
        Assert.NotNull(view.Table);
        Step();
        view.Focus(true);

        // The text list comes after the button list, so "ok" ends as the label; the bindings that name
        // no object, or an object without the control, are left out and the rest still bound.
        var fields = Run("""
            local v = ...
            local function bound(name) return (pcall(function() return v[name] end)) end
            return v.ok.Text ~= nil, v.title.Text ~= nil, v.okImage ~= nil and v.okObject ~= nil, bound('wrongKind'), bound('missing')
            """, view);
        // The two false values are pcall's success flag: reading a field that was not bound raises
        // an error instead of giving nil.
        Assert.Equal(new object?[] { true, true, true, false, false }, fields);
        // The handler receives focus's argument after the code and the component, hence "(true)";
        // enable and start carry no extra argument.
        Assert.Equal(new[] { "view4", "view1", "view3(true)" }, Strings("events"));

        view.SceneObject.Destroy();
        Step();
        Assert.Equal("view2", Strings("events")[^1]);
        Assert.Null(view.Table);
        var warnings = m_log.Lines(LogLevel.Warning);
        Assert.Contains(warnings, w => w.Contains("UI/Probe") && w.Contains("Panel/Nope") && w.Contains("'missing'"));
        Assert.Contains(warnings, w => w.Contains("UI/Probe") && w.Contains("has no Button") && w.Contains("'wrongKind'"));
    }

    [Fact]
    public void A_view_without_a_class_never_calls_Lua()
    {
        var view = LuaViewBehaviour.Create("UI/Plain");
        Step();
        view.Focus(true);
        view.SceneObject.Destroy();
        Step();

        // Main.lua adds to `created` before it does anything else, so an empty list shows that the
        // creation function was not even entered.
        Assert.Empty(Strings("created"));
        Assert.Empty(Strings("events"));
        Assert.Null(view.Table);
    }

    [Fact]
    public void With_the_destroy_callback_off_the_handler_is_not_called_but_everything_is_released()
    {
        // The first view caches the creation function: that reference stays for the engine's life.
        LuaViewBehaviour.Create("UI/Probe").SceneObject.Destroy();
        Step();
        // The baseline is taken after full collections, but the count at the end is read without
        // any, so the second view's references must be released by its destruction and not by a
        // later finalizer.
        var before = LiveReferences();
        var view = LuaViewBehaviour.Create("UI/Probe");
        view.EnableDestoryCallback = false;
        Step();
        view.SceneObject.Destroy();
        Step();

        // The one "view2" belongs to the first view, destroyed with its callback on; the second
        // view adds none.
        Assert.Single(Strings("events"), e => e == "view2");
        Assert.Empty(view.GetButtonList());
        Assert.Empty(view.GetTextList());
        Assert.Null(view.Table);
        Assert.Equal(before, State.RegistryReferenceCount);
    }

    [Fact]
    public void A_destroyed_control_is_skipped_and_after_ClearAllBinding_nothing_is_bound()
    {
        var view = LuaViewBehaviour.Create("UI/Probe");
        var title = view.Transform.Find("Title")!.SceneObject;
        // The field is overwritten by hand so that a rebind would show: had AllVarBind touched the
        // destroyed label's binding, 'kept' would be gone.
        Run("local v = ... v.title = 'kept'", view);
        title.Destroy();
        Step();
        view.AllVarBind();
        Assert.Equal(new object?[] { "kept" }, Run("return (...).title", view));

        view.ClearAllBinding();
        // The same trick on a control that still exists: 'mine' survives AllVarBind only because
        // the binding lists are now empty.
        Run("local v = ... v.ok = 'mine'", view);
        view.AllVarBind();
        Assert.Equal(new object?[] { "mine" }, Run("return (...).ok", view));
    }

    [Fact]
    public void The_creation_function_is_looked_up_once_until_CleanFunction_or_a_purge()
    {
        LuaViewBehaviour.Create("UI/Probe");
        // The new function records 'redefined' and returns nothing. The next view still adds
        // "view:Probe", which shows that the function found for the first view was kept and the
        // global was not read again.
        Run("function CreateViewBehaviourFromCSharp(view) created[#created + 1] = 'redefined' end");
        LuaViewBehaviour.Create("UI/Probe");
        Assert.Equal(new[] { "view:Probe", "view:Probe" }, Strings("created"));

        LuaViewBehaviour.CleanFunction();
        LuaViewBehaviour.Create("UI/Probe");
        Assert.Equal("redefined", Strings("created")[^1]);

        var old = LuaViewBehaviour.Create("UI/Probe");
        // `old` outlives the Lua state it was made in. Init then starts a new state with empty
        // `created` and `events`, and destroying `old` must leave no event there.
        LuaEngine.PurgeInstance();
        Step();
        LuaEngine.Instance.Init();
        LuaViewBehaviour.Create("UI/Probe");
        // The new state's Main.lua defined the function anew, and the purge made the view look again.
        Assert.Equal(new[] { "view:Probe" }, Strings("created"));

        old.SceneObject.Destroy();
        Step();
        Assert.DoesNotContain("view2", Strings("events"));
    }

    [Fact]
    public void A_creation_function_that_fails_or_returns_a_number_is_logged_and_the_view_is_still_made()
    {
        var failing = MakeView("Fails");
        var number = MakeView("Number");
        Step();

        // Neither class gets as far as SetHandler in Main.lua: 'Fails' raises an error and
        // 'Number' returns 42 first, so both views live on without a table or a handler.
        Assert.Null(failing.Table);
        Assert.Null(number.Table);
        Assert.False(failing.IsDestroyed);
        var errors = m_log.Lines(LogLevel.Error);
        Assert.Contains(errors, e => e.Contains("CreateViewBehaviourFromCSharp failed") && e.Contains("'Fails'")
                                     && e.Contains("the class fails on purpose") && e.Contains("stack traceback"));
        Assert.Contains(errors, e => e.Contains("'Number'") && e.Contains("returned a number where a table or nil is expected"));
    }

    /// <summary>A view whose class is set in code before its component is told it exists: the template's copy, retargeted.</summary>
    private static LuaViewBehaviour MakeView(string className)
    {
        // The template is parsed from text, so no packed asset is needed per class name. With
        // three dollar signs only triple braces interpolate, and the JSON's own braces stay as
        // they are.
        var template = ObjectTemplate.Parse("Named", $$$"""
            {"objects": [{"name": "Named", "rectTransform": {}, "components": [{"type": "LuaViewBehaviour", "fields": {"luaClassName": "{{{className}}}"}}]}]}
            """, "UI/Named.json");
        return template.Instantiate().GetComponent<LuaViewBehaviour>()!;
    }

    [Fact]
    public void A_handler_error_is_logged_with_its_traceback_and_the_frame_goes_on()
    {
        var view = LuaViewBehaviour.Create("UI/Probe");
        // This replaces the handler that Main.lua set. Code 1, start, raises an error, while any
        // other code is recorded, so Focus(false) with code 3 gives "after3".
        Run("local v = ... v:SetHandler(function(code) if code == 1 then error('start broke') end events[#events + 1] = 'after' .. code end)", view);
        Step();
        // A second frame after the failed start shows that the loop still runs; the focus event
        // below shows that the handler is still installed after its error.
        Step();
        view.Focus(false);

        Assert.Contains(m_log.Lines(LogLevel.Error), e => e.Contains("UI/Probe") && e.Contains("start broke") && e.Contains("stack traceback"));
        Assert.Equal("after3", Strings("events")[^1]);
    }

    [Fact]
    public void A_thousand_views_of_ten_bindings_leave_no_registry_reference_behind()
    {
        // A first view warms up what stays for the engine's life, such as the cached creation
        // function, so that it is part of the baseline and not taken for a leak.
        LuaViewBehaviour.Create("UI/Ten").SceneObject.Destroy();
        Step();
        var before = LiveReferences();
        for (var round = 0; round < 10; round++)
        {
            // ToArray creates all hundred views at once, so they are alive together before the
            // frame runs; a lazy sequence would create new views each time it was enumerated.
            var views = Enumerable.Range(0, 100).Select(_ => LuaViewBehaviour.Create("UI/Ten")).ToArray();
            Step();
            // button9 is the last of the buttons and text1 the first of the labels that
            // TenBindings makes, so both lists are sampled on the round's last view.
            Assert.Equal(new object?[] { true }, Run("return (...).button9 ~= nil and (...).text1 ~= nil", views[^1]));
            foreach (var view in views)
                view.SceneObject.Destroy();
            Step();
        }

        // No collection of C# objects here: a reference dropped without being released would still count.
        Assert.Equal(before, State.RegistryReferenceCount);
        // One warm-up view plus 10 rounds of 100 views makes 1001 destroy events; the template
        // "UI/Ten" uses the class Probe, so its events carry the kind "view".
        Assert.Equal(1001, Strings("events").Count(e => e == "view2"));
    }
}
