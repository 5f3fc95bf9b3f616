/*
 * Checks which control receives a pointer event and what it does with it. Fixture builds a host
 * with a screen and one button at (20, 20), 200 by 50, and counts its clicks. Tests either set
 * NextInput and step the host frame by frame, to see the states between press and release, or let
 * SceneDriver perform a whole click. Controls added later compete with that button for the same
 * points.
 */
using System.Numerics;
using Brivolt.Engine.Testing;
using Brivolt.Engine.UI;

namespace Brivolt.Engine.Tests;

public sealed class PointerRoutingTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// T is set by its property initialiser, which runs before this body, so the host already
        /// exists here. The closing step lays the screen out, giving the button a rectangle to be
        /// hit.
        /// </summary>
        public Fixture()
        {
            Screen = UiFactory.CreateScreen(T.Host, "screen").SceneObject;
            Button = UiFactory.CreateButton(Screen, "button", "Go");
            Button.Rect.Place(20, 20, 200, 50);
            Button.OnClick.AddListener(() => Clicks++);
            Driver = new SceneDriver(T.Host);
            T.Host.Step();
        }

        public TestHost T { get; } = new();

        public SceneObject Screen { get; }

        public Button Button { get; }

        public SceneDriver Driver { get; }

        public int Clicks { get; set; }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_click_reaches_the_topmost_interactable_control_and_tracks_its_look()
    {
        using var f = new Fixture();
        var next = f.T.Host.NextInput;

        next.PointerPosition = new Vector2(100, 40);
        f.T.Host.Step();
        Assert.Equal(SelectionState.Highlighted, f.Button.State);
        // Pressed and released are set just before the frame that should see them, while held is a
        // level the test raises and lowers itself.
        next.PointerPressed = next.PointerHeld = true;
        f.T.Host.Step();
        Assert.Equal(SelectionState.Pressed, f.Button.State);
        next.PointerReleased = true;
        next.PointerHeld = false;
        f.T.Host.Step();
        Assert.Equal(1, f.Clicks);

        // Released somewhere else: no click.
        next.PointerPressed = next.PointerHeld = true;
        f.T.Host.Step();
        next.PointerPosition = new Vector2(400, 400);
        next.PointerReleased = true;
        next.PointerHeld = false;
        f.T.Host.Step();
        Assert.Equal(1, f.Clicks);

        // A disabled button ignores a pointer click silently, but a click by name throws, so a
        // scripted test cannot go on believing that it pressed something.
        f.Button.Interactable = false;
        f.Driver.PointerClick(100, 40);
        Assert.Equal(1, f.Clicks);
        Assert.Equal(SelectionState.Disabled, f.Button.State);
        Assert.Throws<InvalidOperationException>(() => f.Driver.Click("button"));
    }

    [Fact]
    public void An_image_drawn_over_a_button_blocks_it_and_a_modal_panel_takes_clicks_first()
    {
        using var f = new Fixture();
        // Covers x and y from 0 to 100, which overlaps the button's left part. Added after the
        // button, it lies on top at (50, 40).
        var cover = UiFactory.CreateImage(f.Screen, "cover", Color.Black);
        cover.Rect.Place(0, 0, 100, 100);
        f.T.Host.Step();

        f.Driver.PointerClick(50, 40);
        Assert.Equal(0, f.Clicks);
        // The image is still there but no longer takes part in hit tests, so the same point now
        // reaches the button.
        cover.RaycastTarget = false;
        f.Driver.PointerClick(50, 40);
        Assert.Equal(1, f.Clicks);

        // A modal earlier in the tree still wins: only its subtree can be hit.
        var modal = f.T.Create("modal", f.Screen);
        modal.SetAsFirstSibling();
        modal.Rect.Place(0, 300, 450, 200);
        modal.AddComponent<Modal>();
        var inside = UiFactory.CreateButton(modal, "inside", "OK");
        inside.Rect.Fill();
        var insideClicks = 0;
        inside.OnClick.AddListener(() => insideClicks++);
        f.T.Host.Step();

        // This point is on the button and outside the modal's rectangle, yet the click is
        // swallowed. The next one, at y 400, falls inside the modal and reaches its button.
        f.Driver.PointerClick(100, 40);
        f.Driver.PointerClick(100, 400);
        Assert.Equal(1, f.Clicks);
        Assert.Equal(1, insideClicks);

        // An inactive modal gives up its hold on input, so the button is reachable again.
        modal.SetActive(false);
        f.Driver.PointerClick(100, 40);
        Assert.Equal(2, f.Clicks);
    }

    [Fact]
    public void An_open_drop_down_list_takes_the_next_click()
    {
        using var f = new Fixture();
        var dropdown = UiFactory.CreateDropdown(f.Screen, "state", ["Available", "Away", "Occupied"]);
        dropdown.Rect.Place(20, 100, 200, 40);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        f.T.Host.Step();

        f.Driver.PointerClick(100, 120);
        Assert.True(dropdown.IsOpen);
        // The list opens directly below the control, at 100 + 40 = 140, with three options of 40
        // each.
        Assert.Equal(new LayoutRect(20, 140, 200, 120), dropdown.ListRect);

        // The second option lies over the button's column but the list takes the click.
        var option = dropdown.GetOptionRect(2).Center;
        f.Driver.PointerClick(option.X, option.Y);
        Assert.False(dropdown.IsOpen);
        Assert.Equal([2], chosen);
        Assert.Equal("Occupied", dropdown.CaptionText);

        f.Driver.PointerClick(100, 120);
        // A click outside the open list closes it and is used up by that, so the button beneath
        // the pointer counts nothing.
        f.Driver.PointerClick(100, 40);
        Assert.False(dropdown.IsOpen);
        Assert.Equal(0, f.Clicks);

        dropdown.SetValueWithoutNotify(0);
        Assert.Equal([2], chosen);

        // A scripted click elsewhere closes the list as a real one does.
        f.Driver.PointerClick(100, 120);
        f.Driver.Click("button");
        Assert.False(dropdown.IsOpen);
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void Scroll_views_clip_hits_and_scroll_by_wheel_and_drag()
    {
        using var f = new Fixture();
        var scroll = UiFactory.CreateScrollView(f.Screen, "list", spacing: 0f);
        scroll.Rect.Place(0, 200, 300, 200);
        var rowClicks = new int[10];
        for (var i = 0; i < 10; i++)
        {
            var row = UiFactory.CreateButton(scroll.Content!, $"row{i}", $"Row {i}");
            row.SceneObject.AddComponent<LayoutElement>(e => e.PreferredHeight = 50);
            // A for loop has one variable shared by its lambdas. Without this copy, the listeners
            // would see i after the loop, 10, and index past the array.
            var index = i;
            row.OnClick.AddListener(() => rowClicks[index]++);
        }

        f.T.Host.Step();
        // Ten rows of 50 plus 6 of padding above and below make 512.
        Assert.Equal(512f, scroll.ContentHeight);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        // Row 5 lies below the viewport: a click there is clipped.
        f.Driver.PointerClick(100, 200 + 6 + 250 + 25);
        Assert.All(rowClicks, c => Assert.Equal(0, c));

        var next = f.T.Host.NextInput;
        next.PointerPosition = new Vector2(100, 300);
        // A negative delta moves towards the end of the content; two notches give 80, so a notch
        // is worth 40.
        next.WheelDelta = -2;
        f.T.Host.Step();
        Assert.Equal(80f, scroll.ScrollOffset);

        next.PointerPressed = next.PointerHeld = true;
        f.T.Host.Step();
        // The press was at y 300, so the first pass moves nothing. Dragging up to 200 adds 100 to
        // the offset of 80. The press began over a row, but a drag does not end as a click on it.
        for (var y = 300; y >= 200; y -= 20)
        {
            next.PointerPosition = new Vector2(100, y);
            f.T.Host.Step();
        }

        next.PointerReleased = true;
        next.PointerHeld = false;
        f.T.Host.Step();
        Assert.Equal(180f, scroll.ScrollOffset);
        Assert.All(rowClicks, c => Assert.Equal(0, c));

        // Position 0 is the bottom. The last row then ends 6 above the viewport's lower edge,
        // because of the padding.
        scroll.VerticalNormalizedPosition = 0f;
        f.T.Host.Step();
        Assert.Equal(scroll.ScrollRange, scroll.ScrollOffset);
        var last = f.T.Host.Scenes.Find("row9")!.Rect.WorldRect;
        Assert.Equal(400f - 6f, last.Bottom, 1);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_a_toggle_flips_on_click()
    {
        using var f = new Fixture();
        var slider = UiFactory.CreateSlider(f.Screen, "slider");
        slider.Rect.Place(100, 500, 200, 20);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        var toggle = UiFactory.CreateToggle(f.Screen, "toggle", "Sound");
        toggle.Rect.Place(100, 600, 200, 36);
        f.T.Host.Step();

        var next = f.T.Host.NextInput;
        next.PointerPosition = new Vector2(150, 510);
        next.PointerPressed = next.PointerHeld = true;
        f.T.Host.Step();
        next.PointerPosition = new Vector2(250, 510);
        f.T.Host.Step();
        // The track runs from x 100 to 300, so 150 gives 0.25 and 250 gives 0.75. At 900 the
        // pointer has left the slider, but the drag still holds it and the value is limited to 1.
        next.PointerPosition = new Vector2(900, 510);
        f.T.Host.Step();
        next.PointerReleased = true;
        next.PointerHeld = false;
        f.T.Host.Step();
        // Hits the toggle's box, a square as wide as the control is high.
        f.Driver.PointerClick(120, 618);

        Assert.Equal([0.25f, 0.75f, 1f], values);
        Assert.True(toggle.IsOn);
        Assert.Equal(new LayoutRect(100, 600, 36, 36), toggle.BoxRect);
    }
}
