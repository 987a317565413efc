/*
 * Feeds scripted keyboard polls through a KeyboardFeed into a headless engine and checks what a
 * game then reads from the engine's static input. Each test hands over one or more polls with Feed
 * and then steps the host, since the assertions read the state of the frame just stepped. Which
 * keys are held carries over from one poll to the next, so the order of Feed and Step calls within
 * a test matters.
 */
using Quorvane.Desktop.Input;
using Quorvane.Engine;
using Raylib_cs;

namespace Quorvane.Desktop.Tests.Input;

/// <summary>The window's keyboard queues as the engine receives them, one poll per frame.</summary>
public sealed class KeyboardFeedTests : IDisposable
{
    readonly HeadlessHost host = new(400, 400);
    readonly KeyboardFeed feed = new(new Dictionary<int, KeyCode>
    {
        [(int)KeyboardKey.Backspace] = KeyCode.Backspace, [(int)KeyboardKey.Left] = KeyCode.LeftArrow,
        [(int)KeyboardKey.Enter] = KeyCode.Return,
    });

    public void Dispose() => host.Dispose();

    /// <summary>One poll: keys pressed in order, characters typed, and the keys still down at its end.</summary>
    sealed class Poll(IEnumerable<KeyboardKey> pressed, string chars = "", params KeyboardKey[] down) : IKeyboardPoll
    {
        /// <summary>
        /// An empty queue answers 0, as raylib's own key and character queues do.
        /// </summary>
        readonly Queue<int> keys = new(pressed.Select(k => (int)k));
        readonly Queue<int> text = new(chars.Select(c => (int)c));
        public int NextKeyPressed() => keys.Count > 0 ? keys.Dequeue() : 0;
        public int NextCharPressed() => text.Count > 0 ? text.Dequeue() : 0;
        /// <summary>
        /// A key that is in pressed but not in down was tapped and let go within the poll.
        /// </summary>
        public bool IsKeyDown(int key) => down.Contains((KeyboardKey)key);
        public bool IsKeyRepeated(int key) => false;
    }

    [Fact]
    public void Twenty_backspaces_tapped_within_one_frame_all_reach_the_text_and_each_press_shows_once()
    {
        // No characters are typed here, so the twenty '\b' must come from the key presses
        // themselves.
        feed.Feed(host.Engine.Input, new Poll(Enumerable.Repeat(KeyboardKey.Backspace, 20)));
        host.Step();
        Assert.Equal(new string('\b', 20), Quorvane.Engine.Input.inputString);

        // The key events follow one frame down, the next up, twenty times.
        int downs = Quorvane.Engine.Input.GetKeyDown(KeyCode.Backspace) ? 1 : 0;
        // With a down every second frame, the twentieth comes 38 steps after the first; 60 bounds
        // the loop if presses get lost.
        for (int i = 0; i < 60 && downs < 20; i++)
        {
            host.Step();
            if (Quorvane.Engine.Input.GetKeyDown(KeyCode.Backspace)) downs++;
        }
        Assert.Equal(20, downs);
        // Lets the last tap's up event through.
        host.Step(2);
        Assert.False(Quorvane.Engine.Input.GetKey(KeyCode.Backspace));
    }

    [Fact]
    public void A_held_key_is_released_by_the_poll_that_sees_it_up_and_typed_characters_keep_their_order()
    {
        feed.Feed(host.Engine.Input, new Poll([KeyboardKey.Left], "hé", KeyboardKey.Left));
        host.Step();
        Assert.True(Quorvane.Engine.Input.GetKeyDown(KeyCode.LeftArrow));
        Assert.Equal("hé", Quorvane.Engine.Input.inputString);

        feed.Feed(host.Engine.Input, new Poll([], "", KeyboardKey.Left)); // still held
        host.Step();
        Assert.True(Quorvane.Engine.Input.GetKey(KeyCode.LeftArrow));
        Assert.False(Quorvane.Engine.Input.GetKeyUp(KeyCode.LeftArrow));

        // Let go and pressed again within one poll: an up, then a new down.
        feed.Feed(host.Engine.Input, new Poll([KeyboardKey.Left], "", KeyboardKey.Left));
        host.Step();
        Assert.True(Quorvane.Engine.Input.GetKeyUp(KeyCode.LeftArrow));
        host.Step();
        Assert.True(Quorvane.Engine.Input.GetKeyDown(KeyCode.LeftArrow));

        // Neither poll lists LeftArrow as down, so its release shows in the single step after
        // both.
        feed.Feed(host.Engine.Input, new Poll([KeyboardKey.Enter]));
        feed.Feed(host.Engine.Input, new Poll([])); // released
        host.Step();
        Assert.Equal("\n", Quorvane.Engine.Input.inputString);
        Assert.True(Quorvane.Engine.Input.GetKeyUp(KeyCode.LeftArrow));
    }
}
