using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane.Content;

/// <summary>
/// Chooses between the map's detailed building bodies and their simple meshes (see <see cref="SimpleCopy"/>) by the
/// camera's orthographic size: simple past <see cref="SIMPLE_ABOVE"/>, detailed again below <see cref="DETAILED_BELOW"/>,
/// so a zoom resting near one size does not flip between them. Applied after the update that changes it, before the frame is drawn.
/// </summary>
public class MapDetailLevel : Component
{
    // Past the farthest zoom a player reaches (MapCameraController.maxOrthoSize): every zoom a player uses shows the
    // detailed bodies; the simple ones are for views of a whole large map.
    public const float SIMPLE_ABOVE = 32f;
    public const float DETAILED_BELOW = 30f;

    public bool simple { get; private set; }
    Camera camera;
    bool applied;

    /// <summary>Whether a camera of this size shows the simple meshes, given whether it showed them before.</summary>
    public static bool simpleAt(float orthographicSize, bool wasSimple) =>
        wasSimple ? orthographicSize >= DETAILED_BELOW : orthographicSize > SIMPLE_ABOVE;

    protected override void Awake() => camera = GetComponent<Camera>();

    // Enabled again: the bodies may have been set meanwhile, so the level is applied anew.
    protected override void OnEnable() => applied = false;

    // The thousands of bodies are visited only when the level changes; bodies made later take it in SimpleCopy.Start.
    protected override void LateUpdate()
    {
        if (camera == null) return;
        bool next = simpleAt(camera.orthographicSize, simple);
        if (applied && next == simple) return;
        simple = next;
        applied = true;
        foreach (var body in Quorvane.Engine.Engine.Current.Registry.Live<SimpleCopy>()) body.show(simple);
    }
}
