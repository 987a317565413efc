/*
 * Drives the UI event system end to end: what is drawn and in which order, what a point hits, and
 * which control a touch ends up pressing. The tests build canvases and controls at fixed
 * rectangles with helpers inherited from UiFixture, then either query EventSystem.current directly
 * or send touches through the fixture's host. Touch input takes effect only as the host steps, so
 * frames are run between sending it and asserting. Controls often overlap on purpose, so that the
 * result shows which of them won.
 */
using System.Numerics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

public class EventSystemTests : UiFixture
{
    [Fact]
    public void RaycastAll_lists_targets_top_most_first_by_sorting_order_then_hierarchy()
    {
        var low = MakeCanvas("low", sortingOrder: 0);
        var high = MakeCanvas("high", sortingOrder: 5);
        var back = Add<Image>(low, "back", 0, 0, 500, 500);
        var front = Add<Image>(back, "front", 100, 100, 100, 100); // child draws over its parent
        var overlay = Add<Image>(high, "overlay", 0, 0, 300, 300);
        var silent = Add<Image>(low, "silent", 0, 0, 500, 500);
        silent.raycastTarget = false;
        var dialog = new GameObject("dialog") { Layer = Layers.NameToLayer("TouchDetection") };
        dialog.Transform.SetParent(low.transform, false);
        RectTransform.Of(dialog).Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 400));
        dialog.AddComponent<Panel>();

        // The point lies inside all five rectangles. The canvas with order 5 comes first; within
        // the low canvas the dialog is a later sibling than back and so beats it and its child
        // front. The silent image is skipped because it is no raycast target.
        var hits = EventSystem.current.RaycastAll(new Vector2(150, 150));

        Assert.Equal(["overlay", "dialog", "front", "back"], hits.Select(h => h.gameObject.Name));
        Assert.Equal(Layers.NameToLayer("TouchDetection"), hits[1].layer);
        // At (450, 450) the overlay ends at 300, front at 200 and the dialog at 400. Only back and
        // silent reach this far, and silent takes no hits.
        Assert.Equal(["back"], EventSystem.current.RaycastAll(new Vector2(450, 450)).Select(h => h.gameObject.Name));
        // The draw list runs bottom to top, the reverse of the hit order, and it does include
        // silent: raycastTarget affects hits, not drawing.
        Assert.Equal([back.gameObject, front.gameObject, silent.gameObject, dialog, overlay.gameObject],
            EventSystem.current.DrawList().Select(g => g.gameObject));
    }

    [Fact]
    public void Hidden_elements_are_not_hit()
    {
        // Four images share one rectangle, so the position cannot decide the result. Three are
        // hidden in different ways: an inactive object, a disabled component, and a disabled
        // canvas above an image that is itself enabled.
        var canvas = MakeCanvas();
        var inactive = Add<Image>(canvas, "inactive", 0, 0, 100, 100);
        inactive.gameObject.SetActive(false);
        var disabled = Add<Image>(canvas, "disabled", 0, 0, 100, 100);
        disabled.enabled = false;
        var nested = MakeCanvas("nested");
        nested.transform.SetParent(canvas.transform, false);
        var underHidden = Add<Image>(nested, "underHidden", 0, 0, 100, 100);
        nested.enabled = false;
        var visible = Add<Image>(canvas, "visible", 0, 0, 100, 100);

        Assert.Equal(["visible"], EventSystem.current.RaycastAll(new Vector2(50, 50)).Select(h => h.gameObject.Name));
        Assert.DoesNotContain(underHidden, EventSystem.current.DrawList());
        Assert.False(underHidden.IsDrawn);
        Assert.True(visible.IsDrawn);
    }

    [Fact]
    public void Draw_list_follows_changes_made_after_it_was_last_taken()
    {
        var canvas = MakeCanvas();
        var a = Add<Image>(canvas, "a", 0, 0, 100, 100);
        var b = Add<Image>(canvas, "b", 0, 0, 100, 100);
        var popup = MakeCanvas("popup");
        popup.transform.SetParent(canvas.transform, false);
        popup.sortingOrder = 5;
        var p = Add<Image>(popup, "p", 0, 0, 100, 100);
        var c = Add<Image>(canvas, "c", 0, 0, 100, 100);
        string[] Drawn() => EventSystem.current.DrawList().Select(g => g.gameObject.Name).ToArray();

        // Without overrideSorting the popup's order of 5 is ignored, and its image is drawn at the
        // popup's place among its siblings, between b and c.
        Assert.Equal(["a", "b", "p", "c"], Drawn());
        popup.overrideSorting = true; // a plain field: read on every call
        Assert.Equal(["a", "b", "c", "p"], Drawn());
        // The siblings are now b, popup, c, a. With b disabled, c and a remain, and p stays last
        // through its canvas's order.
        a.transform.SetAsLastSibling();
        b.enabled = false;
        Assert.Equal(["c", "a", "p"], Drawn());
        // Now p leaves the popup and becomes the last child of the main canvas, so it is drawn
        // last by position, no longer by sorting order. Enabling b brings it back at its old
        // place.
        p.transform.SetParent(canvas.transform, false);
        b.enabled = true;
        Assert.Equal(["b", "c", "a", "p"], Drawn());
        c.gameObject.SetActive(false);
        // With no parent, b has no canvas above it and drops out of the list although it is active
        // and enabled.
        b.transform.SetParent(null, false);
        Assert.Equal(["a", "p"], Drawn());
        Assert.Equal(["p", "a"], EventSystem.current.RaycastAll(new Vector2(50, 50)).Select(h => h.gameObject.Name));
    }

    [Fact]
    public void Canvas_groups_fade_let_touches_through_or_swallow_them()
    {
        var canvas = MakeCanvas();
        var under = Add<Button>(canvas, "under", 0, 0, 500, 500);
        var panel = Add<Panel>(canvas, "loading", 0, 0, 500, 500);
        var inner = Add<Button>(panel, "retry", 0, 0, 100, 100);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        int underClicks = 0, innerClicks = 0;
        under.onClick += () => underClicks++;
        inner.onClick += () => innerClicks++;

        // The group's alpha multiplies into the drawn colour only; panel.color keeps its own
        // value. A half-faded group still takes taps, so the inner button gets the first click.
        group.alpha = 0.5f;
        Assert.Equal(0.5f * panel.color.a, panel.drawColor.a, 4);
        Tap(new Vector2(50, 50));
        Assert.Equal((0, 1), (underClicks, innerClicks));

        group.interactable = false; // shown, swallows touches, presses nothing
        Tap(new Vector2(50, 50));
        Assert.Equal((0, 1), (underClicks, innerClicks));

        // The group is still not interactable here, yet that no longer matters: its elements leave
        // the hit list altogether, so the tap finds the button under them.
        group.blocksRaycasts = false; // touches fall through to what lies under
        Tap(new Vector2(50, 50));
        Assert.Equal((1, 1), (underClicks, innerClicks));
        Assert.Equal(["under"], EventSystem.current.RaycastAll(new Vector2(50, 50)).Select(h => h.gameObject.Name));
    }

    [Fact]
    public void A_disabled_button_still_delivers_its_click_and_only_looks_disabled()
    {
        var canvas = MakeCanvas();
        var button = Add<Button>(canvas, "button", 100, 100, 200, 100);
        int clicks = 0;
        button.onClick += () => clicks++;
        // For a button, interactable = false changes the tint but does not stop onClick. Game code
        // that must ignore the click has to check for itself.
        button.interactable = false;

        Tap(new Vector2(150, 150));

        Assert.Equal(1, clicks);
        Assert.Equal(button.disabledColor, button.targetGraphic.tint);
        button.interactable = true;
        // The tint follows the property at once, without a step. Moving the mouse away, below,
        // shows only after a step.
        Assert.Equal(button.highlightedColor, button.targetGraphic.tint); // the mouse is still over it
        host.MoveMouse(new Vector2(900, 900));
        host.Step();
        Assert.Equal(button.normalColor, button.targetGraphic.tint);
    }

    [Fact]
    public void A_click_needs_press_and_release_over_the_same_control_and_reaches_it_through_its_label()
    {
        var canvas = MakeCanvas();
        var a = Add<Button>(canvas, "a", 0, 0, 100, 100);
        var b = Add<Button>(canvas, "b", 200, 0, 100, 100);
        var label = Add<Text>(a, "label", 10, 10, 80, 80); // a raycast target over the button
        int aClicks = 0, bClicks = 0;
        a.onClick.AddListener(() => aClicks++);
        b.onClick.AddListener(() => bClicks++);

        // The label is the top hit but handles no click itself, so the click goes up to the button
        // that is its parent.
        Tap(Centre(label));
        Assert.Equal(1, aClicks);

        host.TouchDown(Centre(a));
        host.Step();
        Assert.True(a.isPressed);
        // The release lands on b, which never saw the press, so neither button counts a click: a
        // stays at 1 and b at 0.
        host.TouchUp(Centre(b)); // slid off onto another button
        host.Step(2);
        Assert.Equal((1, 0), (aClicks, bClicks));
        Assert.False(a.isPressed);

        // The swipe runs from x = 20 to x = 80, inside a's 0 to 100, so 60 units of movement still
        // make a click. Swipe returns the frames it needs, and one more is stepped after it.
        host.Step(host.Swipe(Centre(a) - new Vector2(30, 0), Centre(a) + new Vector2(30, 0)) + 1); // a sloppy tap
        Assert.Equal(2, aClicks);
    }

    [Fact]
    public void A_button_that_closes_its_panel_swallows_quick_taps_on_what_lay_beneath_but_not_a_panel_shown_again()
    {
        var board = MakeCanvas("board", sortingOrder: 0);
        var beneath = Add<Button>(board, "beneath", 0, 0, 200, 200);
        var elsewhere = Add<Button>(board, "elsewhere", 600, 600, 200, 200);
        var modal = MakeCanvas("modal", sortingOrder: 50);
        var close = Add<Button>(modal, "close", 50, 50, 100, 100);
        int beneathClicks = 0, elsewhereClicks = 0, closeClicks = 0;
        beneath.onClick.AddListener(() => beneathClicks++);
        elsewhere.onClick.AddListener(() => elsewhereClicks++);
        // Closing the panel from its own click handler exposes the button beneath at the very
        // point being tapped, (100, 100), which is the case the guard is for.
        close.onClick.AddListener(() => { closeClicks++; modal.enabled = false; });

        // A burst of taps: the first closes the panel, the others are swallowed, each keeping the guard up.
        for (int i = 0; i < 5; i++) host.Step(host.Touch(Centre(close)) + 8);
        Assert.Equal((1, 0), (closeClicks, beneathClicks));
        // A tap held longer than the guard keeps it up from its release.
        host.TouchDown(Centre(close));
        host.Step(40);
        host.TouchUp(Centre(close));
        host.Step(12);
        // This tap comes 12 frames after the long press was released. It is swallowed only because
        // the guard counts from that release and not from the press 40 frames earlier.
        Tap(Centre(close));
        Assert.Equal((1, 0), (closeClicks, beneathClicks));
        Assert.True(EventSystem.current.IsPointerOverUI(Centre(close), LayerMask.GetMask("Default")), "the guard hides the place from the board too");
        Assert.True(EventSystem.current.PressBeganOverUI(0), "a swallowed press stays the interface's to its end");
        Tap(Centre(elsewhere)); // only the closed control's place is guarded
        Assert.Equal(1, elsewhereClicks);
        // The mask picks which layers count: this press began on a control in the UI layer, so
        // asking for Default gives false. The guarded place above answered true even for Default.
        Assert.True(EventSystem.current.PressBeganOverUI(0, LayerMask.GetMask("UI")));
        Assert.False(EventSystem.current.PressBeganOverUI(0, LayerMask.GetMask("Default")));

        // The panel shown again at its place takes the tap at once.
        modal.enabled = true;
        // The reopened panel's button gets the tap although its place was guarded. Its handler
        // closes the panel again, so a new guard starts here and must run out before the last
        // check.
        Tap(Centre(close));
        Assert.Equal((2, 0), (closeClicks, beneathClicks));

        // Once the taps pause, what lay beneath answers again.
        host.Step(40);
        Tap(Centre(close));
        Assert.Equal((2, 1), (closeClicks, beneathClicks));
    }

    [Fact]
    public void Click_triggers_and_cloned_buttons_call_the_copy_of_their_handler()
    {
        var canvas = MakeCanvas();
        var trigger = Add<ClickTrigger>(canvas, "bar", 0, 900, 1000, 100);
        int bar = 0;
        trigger.onPointerClick += () => bar++;

        var template = Add<Button>(canvas, "row", 0, 0, 100, 100);
        var counter = template.gameObject.AddComponent<ClickCounter>();
        // The listener is a method group, so the delegate's target is the template's own
        // ClickCounter. Instantiate has to point the copy's listener at the copy's ClickCounter,
        // or the tap would count on the template.
        template.onClick.AddListener(counter.Count);
        template.gameObject.SetActive(false);
        var copy = GameObject.Instantiate(template.gameObject, canvas.transform);
        // The copy is taken from an inactive template and has to be switched on. The template
        // stays off, so it cannot take the tap at the same rectangle.
        copy.SetActive(true);

        Tap(new Vector2(500, 950));
        Tap(new Vector2(50, 50));

        Assert.Equal(1, bar);
        Assert.Equal(1, copy.GetComponent<ClickCounter>().count);
        Assert.Equal(0, counter.count);
    }

    public class ClickCounter : Component
    {
        public int count;
        public void Count() => count++;
    }

    [Fact]
    public void Toggles_flip_on_tap_and_a_group_keeps_one_on()
    {
        var canvas = MakeCanvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var one = Add<Toggle>(canvas, "one", 0, 0, 100, 100);
        var two = Add<Toggle>(canvas, "two", 200, 0, 100, 100);
        var check = Add<Image>(two, "check", 0, 0, 20, 20);
        two.graphic = check;
        one.group = group;
        two.group = group;
        // Set before the handlers are attached, so this change is not in the recorded list.
        one.isOn = true;
        var changes = new List<(string, bool)>();
        one.onValueChanged += v => changes.Add(("one", v));
        two.onValueChanged += v => changes.Add(("two", v));

        Tap(Centre(two));
        // The order matters: the group turns the old toggle off before the new one reports that it
        // is on.
        Assert.Equal([("one", false), ("two", true)], changes);
        Assert.True(check.enabled);

        Tap(Centre(two)); // the only one on stays on
        Assert.True(two.isOn);

        // Not being interactable does not keep a toggle on: the group still turns two off when one
        // is tapped, and its check graphic is disabled with it.
        two.interactable = false;
        Tap(Centre(one));
        Assert.True(one.isOn); // one is still interactable
        Assert.False(check.enabled);
    }

    [Fact]
    public void Dropdown_opens_a_list_above_everything_and_a_tap_picks_an_option()
    {
        var canvas = MakeCanvas();
        var dropdown = Add<Dropdown>(canvas, "zone", 100, 600, 300, 50);
        dropdown.captionText = Add<Text>(dropdown, "caption", 0, 0, 300, 50);
        var icon = new Sprite("farm");
        dropdown.AddOptions([new Dropdown.OptionData("Residential"), new Dropdown.OptionData("Farm", icon), new Dropdown.OptionData("Factory")]);
        var cover = MakeCanvas("cover", sortingOrder: 100);
        Add<Image>(cover, "banner", 0, 0, 1000, 100);
        var picked = new List<int>();
        dropdown.onValueChanged += picked.Add;
        Assert.Equal("Residential", dropdown.captionText.text);

        Tap(Centre(dropdown));
        Assert.True(dropdown.isOpen);
        var rows = dropdown.items;
        Assert.Equal(3, rows.Count);
        Assert.Equal("Farm", rows[1].label.text);
        Assert.Equal(icon, rows[1].image.sprite);
        var farmRow = RectTransform.Of(rows[1].gameObject).ScreenRect;
        // Y grows upwards and rows are 40 high. The control's lower edge is at 600, so the first
        // row covers 560 to 600 and the second 520 to 560.
        Assert.Equal(new Rect(100, 520, 300, 40), farmRow); // second row below the control
        Assert.Equal(rows[1].gameObject, EventSystem.current.RaycastAll(farmRow.center)[0].gameObject);

        Tap(farmRow.center);
        Assert.False(dropdown.isOpen);
        // The handler receives the index of the option, so Farm is 1.
        Assert.Equal([1], picked);
        Assert.Equal("Farm", dropdown.captionText.text);

        Tap(Centre(dropdown));
        Tap(new Vector2(900, 900)); // elsewhere: closes without a pick
        Assert.False(dropdown.isOpen);
        Assert.Equal([1], picked);
        Assert.DoesNotContain(EventSystem.current.DrawList(), g => g.gameObject.Name.StartsWith("Item"));
    }
}
