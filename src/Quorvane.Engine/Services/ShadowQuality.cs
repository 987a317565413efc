/*
 * The shadow choices for QualityState.Shadows, which starts at All.
 */
namespace Quorvane.Engine;

public enum ShadowQuality
{
    Disable,
    HardOnly,
    All,
}
