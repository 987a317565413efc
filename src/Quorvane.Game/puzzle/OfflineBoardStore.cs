namespace Quorvane;

/// <summary>Where offline boards are kept between sessions; bound to the local save files at start-up.</summary>
public static class OfflineBoardStore
{
    public static Func<LocalSaveGameV1x0> load = () => null;
    public static Action<Floppy, SecureInt, SecureInt> save = (floppy, highestTotalLevel, highestUnlockLevel) => { };
}
