/*
 * Adds a tutorial level to the user envelope.
 */
namespace Quorvane.Server.Model;

public class TutorialRequest : GenericUserIDRequest
{
    public int tutorialLevel;
}
