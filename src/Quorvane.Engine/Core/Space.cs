/*
 * Chooses whether Transform moves and turns along world or own axes.
 */
namespace Quorvane.Engine;

public enum Space
{
    World,
    Self,
}
