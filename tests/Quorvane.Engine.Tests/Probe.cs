using System.Collections;

namespace Quorvane.Engine.Tests;

/// <summary>Records its lifecycle calls into a shared list as "name:Call".</summary>
public class Probe : Component
{
    public List<string> Log;
    public string Tag = "p";

    void Add(string what) => Log?.Add(Tag + ":" + what);

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Add("Pause=" + paused);
    protected override void OnApplicationFocus(bool focused) => Add("Focus=" + focused);
    protected override void OnApplicationQuit() => Add("Quit");

    public IEnumerator Routine(IEnumerator body)
    {
        yield return body;
    }
}

public static class ProbeExtensions
{
    public static Probe AddProbe(this GameObject go, List<string> log, string tag)
    {
        // Log is set after AddComponent, so Awake/OnEnable of an active object happen before it;
        // tests that need those use an inactive object and activate it.
        var p = go.AddComponent<Probe>();
        p.Log = log;
        p.Tag = tag;
        return p;
    }
}
