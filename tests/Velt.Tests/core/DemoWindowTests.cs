using System.Numerics;
using Velt.Engine;
using Velt.Engine.Desktop.Tests;

namespace Velt.Tests.Core;

using static DemoWindow;

/// <summary>The demo's screens in a real window, with scripted clicks, drags and pinches; the pictures are the window's own.</summary>
public sealed class DemoWindowTests
{
    private static Transform Layer => UIRoot2d.GetInstance()!.midPriorityLayer!.Transform;

    [SkippableFact]
    public void The_inventory_screen_draws_as_its_reference_and_after_a_scripted_drag_of_its_list() => Run(window =>
    {
        // The start button's centre, 55 pixels below the window's (y up from the bottom).
        Scripted(new Vector2(Width / 2f, Height / 2f - 55), new Vector2(Width / 2f, Height / 2f - 55));
        var list = Layer.Find("InventoryView/Inventory/List")!.SceneObject.GetComponent<RecyclingListView>()!;
        Screenshots.AssertMatches(window.RunFramesAndCapture(5), "demo-inventory");

        // The list's middle dragged up by 140 pixels (280 units) and let go. Without inertia it stays
        // where the drag left it.
        list.Inertia = false;
        var points = Enumerable.Range(0, 15).Select(i => new Vector2(439, 70 + i * 10)).ToArray();
        Scripted(points);
        // The drag begins where the pointer passed the threshold, 10 pixels (20 units) in.
        Assert.Equal(280 - EventSystem.DragThreshold * 2, list.ScrollOffset, 3);
        Screenshots.AssertMatches(window.RunFramesAndCapture(5), "demo-inventory-dragged");
    });

    /// <summary>
    /// Spans, gradients, underlines and emoticons as drawn, at two frames of the fire's animation. Time
    /// stands still while the window draws, and moves only in the scripted frames, so the frame shown is always the same.
    /// </summary>
    [SkippableFact]
    public void The_chat_screen_draws_as_its_reference_at_two_frames_of_its_emoticons() => Run(window =>
    {
        // The chat button's centre: 107 pixels left of the window's and 55 below.
        Scripted(new Vector2(Width / 2f - 107, Height / 2f - 55), new Vector2(Width / 2f - 107, Height / 2f - 55));
        Clock.TimeScale = 0;
        Screenshots.AssertMatches(window.RunFramesAndCapture(5), "demo-chat");

        Clock.TimeScale = 1;
        Scripted(Enumerable.Repeat(Vector2.Zero, 12).ToArray());
        Clock.TimeScale = 0;
        Screenshots.AssertMatches(window.RunFramesAndCapture(5), "demo-chat-next-frame");
    });

    [SkippableFact]
    public void The_map_zoomed_in_by_a_two_finger_pinch_draws_as_its_reference() => Run(window =>
    {
        var button = DemoGameTests.CentreOf(Layer.Find("MainView/Panel/MapButton")!);
        Scripted(button, button);
        var viewport = Layer.Find("MapView/Map/Viewport")!;
        var centre = DemoGameTests.CentreOf(viewport);
        WithoutWindowInput(() =>
        {
            foreach (var apart in new[] { 80f, 100, 150, 180 })
            {
                Input.FeedTouch(2, centre - new Vector2(apart / 2, 0), true);
                Input.FeedTouch(3, centre + new Vector2(apart / 2, 0), true);
                BootedGame.Step();
            }
            Input.FeedTouch(2, default, false);
            Input.FeedTouch(3, default, false);
            BootedGame.Step();
        });
        Assert.Equal(1.8f, viewport.SceneObject.GetComponent<GestureScrollRect>()!.Content!.LocalScale.X, 3);
        Screenshots.AssertMatches(window.RunFramesAndCapture(5), "demo-map-zoomed");
    });

    [SkippableFact]
    public void The_shop_after_a_flick_to_page_2_draws_as_its_reference() => Run(window =>
    {
        var button = DemoGameTests.CentreOf(Layer.Find("MainView/Panel/ShopButton")!);
        Scripted(button, button);
        var pages = Layer.Find("ShopView/Shop/Pages")!;
        WithoutWindowInput(() => DemoMapAndShopTests.FlickLeft(DemoGameTests.CentreOf(pages)));
        Assert.Equal(1, pages.SceneObject.GetComponent<ScrollPage>()!.CurPage);
        Screenshots.AssertMatches(window.RunFramesAndCapture(5), "demo-shop-page-2");
    });

    /// <summary>The game-server screen before a login: its fields, the password as bullets, its buttons.</summary>
    [SkippableFact]
    public void The_game_server_screen_draws_as_its_reference() => Run(window =>
    {
        var button = DemoGameTests.CentreOf(Layer.Find("MainView/Panel/ServerButton")!);
        Scripted(button, button);
        Layer.Find("LoginView/Login/PasswordField")!.SceneObject.GetComponent<InputField>()!.Text = "secret";
        Screenshots.AssertMatches(window.RunFramesAndCapture(5), "demo-login");
    });

    /// <summary>
    /// The first screen's character idling, then mid-cheer after a scripted tap: rising with its arms up.
    /// Time moves only in the scripted frames, so each picture is the same every run.
    /// </summary>
    [SkippableFact]
    public void The_character_draws_as_its_references_idling_and_mid_cheer() => Run(window =>
    {
        Clock.TimeScale = 0;
        Screenshots.AssertMatches(window.RunFramesAndCapture(3), "demo-hero-idle");

        Clock.TimeScale = 1;
        var character = DemoGameTests.CentreOf(Layer.Find("MainView/HeroView/Character")!);
        Scripted(character, character);
        Scripted(Enumerable.Repeat(Vector2.Zero, 8).ToArray());
        Clock.TimeScale = 0;
        Screenshots.AssertMatches(window.RunFramesAndCapture(3), "demo-hero-cheer");
    });
}
