namespace Quorvane.Engine;

/// <summary>Resumes the routine after the host has drawn the frame.</summary>
public sealed class WaitForEndOfFrame
{
}
