namespace Quorvane;

/// <summary>The game save of an offline board: the newest snapshot (and through it the whole chain) and the best scores.</summary>
[Serializable]
public class LocalSaveGameV1x0
{
    public const int GAME_DATA_VERSION = 1;

    public Floppy floppy;
    public SecureInt highestTotalLevel;
    public SecureInt highestUnlockLevel;

    public LocalSaveGameV1x0(Floppy floppy, SecureInt highestTotalLevel, SecureInt highestUnlockLevel)
    {
        this.floppy = floppy;
        this.highestTotalLevel = highestTotalLevel;
        this.highestUnlockLevel = highestUnlockLevel;
    }
}
