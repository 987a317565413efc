using Quorvane.Engine;

namespace Quorvane.Content;

/// <summary>Goes on from the splash to the main menu once the first frame has shown.</summary>
public class StartupForwarder : Component
{
    bool done;

    protected override void Update()
    {
        if (done) return;
        done = true;
        GameController.loadMainScene();
    }
}
