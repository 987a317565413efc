/*
 * Tests how GameObject.Instantiate copies a tree of objects. Template() builds an inactive parent
 * and child whose Part holds one field of each kind that copying has to treat differently:
 * references inside and outside the tree, collections, a private field and an event. One test
 * changes the clone and then checks that the template kept its values; the other follows
 * activation through AwakeCount. xUnit builds a new instance for each test, so each one runs on
 * its own HeadlessHost, which Dispose ends.
 */
namespace Quorvane.Engine.Tests.Core;

public class InstantiateTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public class Part : Component
    {
        public int Level;
        public Transform Tip;            // inside the tree: remapped
        public GameObject Outside;       // outside the tree: kept
        public Part[] Parts;             // array: fresh, remapped
        public List<GameObject> Listed;  // list: fresh, remapped
        public int[] Numbers;            // value array: fresh copy
        /// <summary>
        /// Stored under "Tip" and looked up as "tip", so a clone rebuilt with the default comparer
        /// would throw on the lookup.
        /// </summary>
        public Dictionary<string, Transform> ByName = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<int> Seen = new();
        /// <summary>
        /// A stack enumerates from the top, so copying it by pushing in that order would turn it
        /// upside down. Pushing 1 then 2 must read back as 2, 1 in the clone.
        /// </summary>
        public Stack<int> Undo = new();
        private string secret;
        public event Action Clicked;
        public int ClickCount;
        public int AwakeCount;

        public string Secret { get => secret; set => secret = value; }
        public void Click() => Clicked?.Invoke();
        public void OnClicked() => ClickCount++;
        /// <summary>
        /// The delegate holds this Part as its target, which makes the event one more reference
        /// into the tree that a clone has to redirect.
        /// </summary>
        public void Subscribe() => Clicked += OnClicked;
        protected override void Awake() => AwakeCount++;
    }

    (GameObject template, Part part, GameObject tip, GameObject outside) Template()
    {
        var outside = new GameObject("outside");
        var template = new GameObject("tile");
        var tip = new GameObject("tip");
        tip.Transform.SetParent(template.Transform, false);
        tip.Transform.localPosition = new(0, 1, 0);
        // Switched off before the components are added, so no Part here wakes and AwakeCount stays
        // 0 until a test activates something.
        template.SetActive(false);
        var part = template.AddComponent<Part>();
        var tipPart = tip.AddComponent<Part>();
        part.Level = 3;
        part.Tip = tip.Transform;
        part.Outside = outside;
        // The array contains its own owner, so copying has to cope with a cycle.
        part.Parts = new[] { part, tipPart };
        part.Listed = new List<GameObject> { tip, outside };
        part.Numbers = new[] { 1, 2 };
        part.ByName["Tip"] = tip.Transform;
        part.Seen.Add(5);
        part.Undo.Push(1);
        part.Undo.Push(2);
        part.Secret = "s";
        part.Subscribe();
        return (template, part, tip, outside);
    }

    [Fact]
    public void CloneReferencesPointIntoTheCloneAndShareNothingWithTheTemplate()
    {
        var (template, part, tip, outside) = Template();

        var clone = GameObject.Instantiate(template);
        var copy = clone.GetComponent<Part>();
        var copyTip = clone.Transform.GetChild(0);

        Assert.Equal("tile(Clone)", clone.Name);
        Assert.False(clone.ActiveSelf); // a clone of an inactive template is inactive
        Assert.Equal(3, copy.Level);
        Assert.Equal("s", copy.Secret);
        Assert.Same(copyTip, copy.Tip);
        Assert.Same(outside, copy.Outside);
        Assert.Equal(new Part[] { copy, copyTip.GetComponent<Part>() }, copy.Parts);
        Assert.Equal(new[] { copyTip.gameObject, outside }, copy.Listed);
        Assert.Equal(new(0, 1, 0), copyTip.localPosition);
        Assert.Same(copyTip, copy.ByName["tip"]); // remapped, comparer kept
        Assert.Equal(new[] { 2, 1 }, copy.Undo);   // same top

        // These changes go through the clone alone; a collection shared with the template would
        // show up in the checks on part below.
        copy.Level = 9;
        copy.Numbers[0] = 42;
        copy.Parts[1] = null;
        copy.Listed.Clear();
        copy.ByName.Clear();
        copy.Seen.Add(6);
        copy.Undo.Pop();
        copyTip.localPosition = new(5, 5, 5);
        copy.Click(); // the handler was bound to the template part; the clone's is bound to the copy

        Assert.Equal(3, part.Level);
        Assert.Equal(new[] { 1, 2 }, part.Numbers);
        Assert.NotNull(part.Parts[1]);
        Assert.Equal(2, part.Listed.Count);
        Assert.Same(tip.Transform, part.ByName["tip"]);
        Assert.Equal(new[] { 5 }, part.Seen);
        Assert.Equal(new[] { 2, 1 }, part.Undo);
        Assert.Equal(new(0, 1, 0), tip.Transform.localPosition);
        Assert.Equal(0, part.ClickCount);
        Assert.Equal(1, copy.ClickCount);
    }

    [Fact]
    public void ClonesAwakeWhenActiveAndTemplatesNever()
    {
        var (template, part, _, _) = Template();
        var parent = new GameObject("board").Transform;

        var clone = GameObject.Instantiate(template, parent);
        Assert.Equal(0, clone.GetComponent<Part>().AwakeCount);
        clone.SetActive(true);
        Assert.Equal(1, clone.GetComponent<Part>().AwakeCount);
        Assert.Same(parent, clone.Transform.parent);
        Assert.Equal(0, part.AwakeCount);

        // Comes after the zero check on part, because activating the template wakes its Part too.
        // A clone made from now on starts out active.
        template.SetActive(true);
        var live = GameObject.Instantiate(part); // component overload: the matching copy
        Assert.True(live.isActiveAndEnabled);
        Assert.NotSame(part, live);
        Assert.Same(live.gameObject.Transform.GetChild(0), live.Tip);
    }
}
