/*
 * Runs Lua chunks against the registered bindings and checks the results from C#. Each test gets a
 * new instance of the class, hence its own Lua state and a world started from the shared SoundGame
 * fixture; the constructor defines the globals E, clicks and NewButton, which the chunks rely on.
 * Run returns a chunk's values as an array, with numbers arriving as doubles, and Click raises a
 * button's event from C# and reports the sounds it set off.
 */
using Velt.Engine;
using Velt.Lua;
using Velt.Tests.Assets;
using Velt.Tests.Media;

namespace Velt.Tests.Lua;

/// <summary>The everyday methods the framework adds to components, buttons, images and databases, called from Lua.</summary>
public sealed class ExtensionFunctionTests : IClassFixture<SoundGame>, IDisposable
{
    private readonly AssetsWorld m_world;
    private readonly LuaState m_state = new();

    public ExtensionFunctionTests(SoundGame game)
    {
        m_world = game.Start();
        // The setting is static and outlives a test, so it is cleared here and again in Dispose;
        // otherwise a sound set by one test would play in the next.
        Velt.Core.ButtonSoundEffect = null;
        LuaBindings.Register(m_state);
        m_state.DoString("""
            E = Velt.Engine
            clicks = {}
            function NewButton(name, withLabel)
              local object = E.SceneObject.WithRectangle(name)
              object:AddComponent(E.Image)
              local button = object:AddComponent(E.Button)
              if withLabel then
                local label = E.SceneObject.WithRectangle('Text', object.Transform)
                label:AddComponent(E.TextLabel).Text = 'Play'
              end
              return button
            end
            """);
    }

    public void Dispose()
    {
        Velt.Core.ButtonSoundEffect = null;
        m_state.Dispose();
        m_world.Dispose();
    }

    private object?[] Run(string chunk) => m_state.DoString(chunk);

    /// <summary>Clicks the button and names the click sounds it started, in order.</summary>
    private static string[] Click(Button button)
    {
        // A started sound shows up as a new child of the button, so the names are collected before
        // the click and subtracted after it. ToHashSet must run at once, as a lazy query would see
        // the new children too. A label's 'Text' is in the set, and only a name such as 'Effect:
        // click_0' is left.
        var before = button.Transform.Children.Select(c => c.SceneObject.Name).ToHashSet();
        button.Clicked.Raise();
        return button.Transform.Children.Select(c => c.SceneObject.Name).Where(n => !before.Contains(n)).ToArray();
    }

    [Fact]
    public void Any_component_sets_and_reads_its_objects_own_active_flag()
    {
        // Switching the parent off leaves the child's own flag true, the first result; only the
        // label's SetActive clears it, and the child's property agrees.
        var results = Run("""
            local parent = E.SceneObject.WithRectangle('Parent')
            local child = E.SceneObject.WithRectangle('Child', parent.Transform)
            local label = child:AddComponent(E.TextLabel)
            parent:SetActive(false)
            local own = label:ActiveSelf()
            label:SetActive(false)
            return own, label:ActiveSelf(), child.ActiveSelf
            """);
        Assert.Equal(new object?[] { true, false, false }, results);
    }

    [Fact]
    public void A_click_listener_replaces_every_other_and_plays_its_sound_before_the_call()
    {
        // Three handlers are attached in turn, but one click leaves only 'second' in clicks:
        // AddClickListener removed both the handler put on Clicked directly and the listener
        // before it.
        var button = (Button)Run("""
            local button = NewButton('Play', true)
            button.Clicked:Add(function() clicks[#clicks + 1] = 'template' end)
            button:AddClickListener(function() clicks[#clicks + 1] = 'first' end)
            button:AddClickListener(function() clicks[#clicks + 1] = 'second' end, true, 'Sounds/click')
            return button
            """)[0]!;

        Assert.Equal(["Effect: click_0"], Click(button));
        Assert.Equal(1.0, Run("return #clicks")[0]);
        Assert.Equal("second", Run("return clicks[1]")[0]);
    }

    [Fact]
    public void A_listener_without_a_sound_takes_the_framework_sound_of_its_first_click_and_keeps_it()
    {
        var (kept, silent, none) = ((Button)Run("return NewButton('Kept')")[0]!, (Button)Run("return NewButton('Silent')")[0]!,
            (Button)Run("return NewButton('None')")[0]!);
        // The second argument says whether to play a sound: true for Kept and None, false for
        // Silent. No sound name is passed, so the framework's setting decides.
        Run("""
            for _, name in ipairs({ 'Kept', 'Silent', 'None' }) do
              local button = E.SceneObject.Find(name):GetComponent(E.Button)
              button:AddClickListener(function() clicks[#clicks + 1] = name end, name ~= 'Silent')
            end
            """);

        // The order counts: None is clicked while no framework sound is set, Kept takes
        // 'Sounds/click' on its first click and still plays after the setting turns to a missing
        // sound.
        Assert.Empty(Click(none));
        Velt.Core.ButtonSoundEffect = "Sounds/click";
        Assert.Single(Click(kept));
        Assert.Empty(Click(silent));
        Velt.Core.ButtonSoundEffect = "Sounds/missing";
        Assert.Single(Click(kept));

        Assert.Equal(new object?[] { "None", "Kept", "Silent", "Kept" }, Run("return table.unpack(clicks)"));
    }

    [Fact]
    public void A_buttons_text_is_its_Text_childs_label_and_nothing_without_one()
    {
        var results = Run("""
            local labelled, bare = NewButton('Labelled', true), NewButton('Bare', false)
            local before = labelled:GetText()
            labelled:SetText('Stop')
            bare:SetText('ignored')
            return before, labelled:GetText(), bare:GetText()
            """);
        Assert.Equal(new object?[] { "Play", "Stop", "" }, results);
    }

    [Fact]
    public void SetGrey_greys_an_image_through_its_Grey_and_does_nothing_without_one()
    {
        var (greyed, plain) = ((Image)Run("""
            local button = NewButton('Greyed')
            button.SceneObject:AddComponent(Velt.Grey)
            button.SceneObject:GetComponent(E.Image):SetGrey(true)
            return button.SceneObject:GetComponent(E.Image)
            """)[0]!, (Image)Run("""
            local image = NewButton('Plain').SceneObject:GetComponent(E.Image)
            image:SetGrey(true)
            return image
            """)[0]!);

        Assert.Same(Material.Grey, greyed.Material);
        Assert.NotSame(Material.Grey, plain.Material);
    }

    [Fact]
    public void A_databases_table_conversions_give_nil_and_keep_nothing()
    {
        // ToTable in the middle of the list is cut to one value, so select counts its results
        // separately: 1.0 means one explicit nil, not an empty return. The last value shows that
        // FromTable made no table 'a'.
        var results = Run("""
            local db = Velt.SQLite.New()
            assert(db:InitAtWritablePath('saves/game.db'))
            db:FromTable({ a = 1 })
            return db:ToTable(), select('#', db:ToTable()), db:IsTableExists('a')
            """);
        Assert.Equal(new object?[] { null, 1.0, false }, results);
    }

    [Fact]
    public void A_spine_centre_keeps_the_point_scripts_give_it()
    {
        var results = Run("""
            local centre = E.SceneObject.New('Hero'):AddComponent(Velt.SpineCenter)
            centre.x, centre.y = 12.5, -3
            return centre.x, centre.y
            """);
        Assert.Equal(new object?[] { 12.5, -3.0 }, results);
    }
}
