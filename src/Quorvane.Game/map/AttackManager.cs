using Quorvane.Engine;

namespace Quorvane.Map
{
    /// <summary>The map's attack screen, on the map scene's controller object beside the selection.</summary>
    public class AttackManager : Component
    {
        /// <summary>Opens the screen over the selected area.</summary>
        public void openAttackScreen()
        {
        }
    }
}
