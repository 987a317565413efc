using Quorvane.Engine;

namespace Quorvane.Map
{
    /// <summary>The map's defence screen, on the map scene's controller object beside the selection.</summary>
    public class DefenceManager : Component
    {
        /// <summary>Opens the screen over the selected area.</summary>
        public void openDefenceScreen()
        {
        }
    }
}
