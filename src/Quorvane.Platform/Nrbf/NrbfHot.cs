global using static Quorvane.Platform.Nrbf.NrbfHot;
using System.Runtime.CompilerServices;

namespace Quorvane.Platform.Nrbf;

internal static class NrbfHot
{
    /// <summary>
    /// A save is read or written once or twice per run, so the record loops would otherwise run as
    /// quick unoptimised code for most of a long chain.
    /// </summary>
    public const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;
}
