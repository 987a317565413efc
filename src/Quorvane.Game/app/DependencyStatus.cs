namespace Quorvane;

/// <summary>Result of checking the push and analytics services' platform dependencies.</summary>
public enum DependencyStatus
{
    Unavailable = 0,
    Available = 1,
}
