namespace Quorvane.Engine;

/// <summary>
/// A field value that Instantiate copies itself, remapping what it holds (objects, components,
/// delegates) into the cloned tree with the given function.
/// </summary>
internal interface ICloneRemap
{
    object CloneRemapped(Func<object, object> remap);
}
