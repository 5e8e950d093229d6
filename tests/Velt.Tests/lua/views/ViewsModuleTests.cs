/*
 * Runs velt.views on the packed game, once with the view's class module missing and once with a
 * module supplied by the test. The constructor loads the library into the global `views`, which
 * the scripts of both tests use.
 */
using Velt.Engine;
using static Velt.Tests.Lua.Views.ViewWorld;

namespace Velt.Tests.Lua.Views;

/// <summary>velt.views on templates whose classes do not exist as modules: what a game developer sees.</summary>
public sealed class ViewsModuleTests : IClassFixture<ViewGame>, IDisposable
{
    private readonly LogCapture m_log = LogCapture.Begin();
    private readonly ViewWorld m_world;

    public ViewsModuleTests(ViewGame game)
    {
        m_world = new ViewWorld(game);
        // This has to come before the first view is made, because the creation function is kept
        // once found. The errors expected below show that views then go through velt.views and not
        // through the function in Main.lua.
        Run("views = require('velt.views')");
    }

    public void Dispose()
    {
        m_world.Dispose();
        m_log.Dispose();
    }

    [Fact]
    public void Opening_a_view_whose_class_module_is_missing_logs_the_module_and_fails_naming_the_view()
    {
        // pcall turns the error into values: result[0] is the success flag and result[1] the
        // message.
        var result = Run("return pcall(views.Open, 'UI/Probe')");
        Step();

        Assert.Equal(false, result[0]);
        Assert.Contains("the view UI/Probe has no Lua object: its class 'Probe' is missing or failed", (string)result[1]!);
        Assert.Contains(m_log.Lines(LogLevel.Error), e => e.Contains("UI/Probe") && e.Contains("CreateViewBehaviourFromCSharp failed")
                                                          && e.Contains("module 'Probe' not found") && e.Contains("stack traceback"));
        // A plain sum shows that the state still works after the failure; Lua numbers arrive in C#
        // as doubles, hence 3.0.
        Assert.Equal(new object?[] { 3.0 }, Run("return 1 + 2"));
    }

    [Fact]
    public void A_class_module_gets_its_objects_events_as_methods_and_Of_finds_the_object_until_it_is_destroyed()
    {
        // `require` looks in package.preload before it searches for files, so no Probe file is
        // needed. OnCreate reads self.ui.title, which would raise an error if the controls were
        // not bound by then.
        Run("""
            package.preload['Probe'] = function()
              local Probe = views.Class()
              heard = {}
              function Probe:OnCreate() heard[#heard + 1] = 'create:' .. self.ui.title.Text end
              function Probe:OnEnable() heard[#heard + 1] = 'enable' end
              function Probe:OnStart() heard[#heard + 1] = 'start' end
              function Probe:OnFocus(focus) heard[#heard + 1] = 'focus:' .. tostring(focus) end
              function Probe:OnDestroy() heard[#heard + 1] = 'destroy' end
              return Probe
            end
            probe = views.Open('UI/Probe')
            """);
        Step();
        var view = (LuaViewBehaviour)Run("return probe.ui")[0]!;
        view.Focus(false);
        Assert.Equal(new object?[] { true }, Run("return views.Of(probe.ui) == probe"));
        Run("views.Close(probe)");
        Step();

        // Nothing follows "create:" because the template gives its title no text.
        Assert.Equal(new[] { "create:", "enable", "start", "focus:false", "destroy" }, Strings("heard"));
        Assert.Equal(new object?[] { true }, Run("return views.Of(probe.ui) == nil"));
    }
}
