using Quorvane.Engine;

namespace Quorvane.Model.Tags;

/// <summary>Marker on a model part so code can find it.</summary>
public class GenericBTag : Component
{
}
