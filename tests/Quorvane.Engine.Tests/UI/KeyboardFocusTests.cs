using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

public class KeyboardFocusTests : UiFixture
{
    sealed class KeyWatcher : Component
    {
        public int spaces, escapes;
        protected override void Update()
        {
            if (global::Quorvane.Engine.Input.GetKeyUp(KeyCode.Space)) spaces++;
            if (global::Quorvane.Engine.Input.GetKeyDown(KeyCode.Escape)) escapes++;
        }
    }

    string focused => EventSystem.current.keyboardFocus?.gameObject.Name;

    [Fact]
    public void Tab_walks_the_reachable_controls_in_reading_order_and_an_open_panel_keeps_it()
    {
        var screen = MakeCanvas("screen");
        // Two rows: the top one out of order in the hierarchy; a hidden control is skipped.
        Add<Button>(screen, "right", 600, 800, 200, 80);
        Add<Button>(screen, "left", 100, 810, 200, 60);
        Add<Toggle>(screen, "below", 100, 500, 200, 80);
        Add<Button>(screen, "hidden", 100, 100, 200, 80).gameObject.SetActive(false);

        Assert.Null(focused); // nothing until the first Tab
        var names = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            host.Step(host.Press(KeyCode.Tab));
            names.Add(focused);
        }
        Assert.Equal(["left", "right", "below", "left"], names);
        host.KeyDown(KeyCode.LeftShift);
        host.Step(host.Press(KeyCode.Tab));
        Assert.Equal("below", focused);
        host.KeyUp(KeyCode.LeftShift);
        host.Step();

        // A panel over the screen: only its own button can be reached, and the focus moves onto it at once.
        var panel = MakeCanvas("panel", sortingOrder: 10);
        Add<Image>(panel, "shade", 0, 0, 1000, 1000);
        var ok = Add<Button>(panel, "ok", 400, 300, 200, 80);
        Assert.Equal("ok", focused); // "below" lies under the shade
        host.Step(host.Press(KeyCode.Tab));
        Assert.Equal("ok", focused);

        // The panel closes: the focus goes back to the screen's first control.
        panel.gameObject.SetActive(false);
        Assert.Equal("left", focused);
    }

    [Fact]
    public void Enter_and_Space_press_the_focused_control_as_a_tap_and_never_reach_the_game()
    {
        var screen = MakeCanvas("screen");
        var button = Add<Button>(screen, "go", 100, 100, 200, 80);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var toggle = Add<Toggle>(screen, "switch", 100, 400, 200, 80);
        var watcher = new GameObject("game").AddComponent<KeyWatcher>();

        host.Step(host.Press(KeyCode.Space));
        Assert.Equal(1, watcher.spaces); // no focus yet: the game has the key

        host.Step(host.Press(KeyCode.Tab));
        Assert.Equal("switch", focused);
        host.Step(host.Press(KeyCode.Space));
        Assert.True(toggle.isOn);
        host.Step(host.Press(KeyCode.Tab));
        host.Step(host.Press(KeyCode.Return));
        host.Step(host.Press(KeyCode.Space));
        Assert.Equal(2, clicks);
        Assert.Equal(1, watcher.spaces);
        Assert.False(global::Quorvane.Engine.Input.GetKey(KeyCode.Space));
    }

    [Fact]
    public void An_input_field_takes_typing_once_pressed_and_Tab_ends_the_edit()
    {
        var screen = MakeCanvas("screen");
        var field = Add<InputField>(screen, "name", 100, 600, 400, 80);
        field.textComponent = Add<Text>(field, "text", 0, 0, 400, 80);
        Add<Button>(screen, "ok", 100, 200, 200, 80);

        host.Step(host.Press(KeyCode.Tab));
        host.Step(host.Press(KeyCode.Return));
        Assert.True(field.isFocused);
        host.Type("Al ice");
        host.Step(host.Press(KeyCode.Space)); // a space typed while editing is text, not a press
        host.Step(host.Press(KeyCode.Tab));
        Assert.False(field.isFocused);
        Assert.Equal("ok", focused);
        Assert.Equal("Al ice", field.text);
    }

    [Fact]
    public void A_drop_down_opens_with_Enter_and_Tab_walks_its_rows_never_the_blocker_behind_them()
    {
        var screen = MakeCanvas("screen");
        var dropdown = Add<Dropdown>(screen, "cities", 100, 800, 400, 80);
        dropdown.captionText = Add<Text>(dropdown, "caption", 0, 0, 400, 80);
        dropdown.AddOptions(["Capital", "Ashfort", "Brinkmoor"]);
        Add<Button>(screen, "under", 100, 100, 200, 80);

        host.Step(host.Press(KeyCode.Tab));
        Assert.Equal("cities", focused);
        host.Step(host.Press(KeyCode.Return));
        var rows = EventSystem.current.FocusOrder();
        Assert.Equal(3, rows.Count);
        Assert.All(rows, r => Assert.IsType<DropdownItem>(r));

        Assert.IsType<DropdownItem>(EventSystem.current.keyboardFocus); // the focus moved into the open list
        host.Step(host.Press(KeyCode.Tab));
        host.Step(host.Press(KeyCode.Space));
        Assert.Equal(1, dropdown.value);
        Assert.Contains(EventSystem.current.FocusOrder(), c => c.gameObject.Name == "under"); // the list closed

        // Escape closes an open list and goes no further.
        var game = new GameObject("game").AddComponent<KeyWatcher>();
        Assert.Equal("cities", focused); // back on the drop-down once its list closed
        host.Step(host.Press(KeyCode.Return));
        Assert.True(dropdown.isOpen);
        host.Step(host.Press(KeyCode.Escape));
        Assert.False(dropdown.isOpen);
        Assert.Equal(0, game.escapes);
        host.Step(host.Press(KeyCode.Escape));
        Assert.Equal(1, game.escapes); // with the list closed, the back key is the game's again
    }
}
