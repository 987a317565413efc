/*
 * Flattens the object graph under a save into parallel arrays once, then rebuilds it from them on
 * demand. The constructor numbers the objects it reaches and records their references as numbers;
 * Build makes a new object for each number and fills in its fields. The order in which the
 * constructor records an object's references is the layout Build reads by offset, so the two
 * switches have to change together. The source objects stay referenced, because Build takes grid
 * sizes, text and plain values from them.
 */
using System.Runtime.CompilerServices;

namespace Quorvane.Bench.Saves;

/// <summary>
/// Builds a copy of a loaded game save from a plan made beforehand, with no parsing at all: the
/// same objects, strings and arrays in the same order, the same sharing, every field stored
/// directly. Its time and heap are the floor any reader of the file pays for the graph alone.
/// </summary>
public sealed class SaveGraphCopy
{
    private enum Kind : byte { Save, Floppy, Grid, Cell, Level, Zone, Text }

    private readonly Kind[] kinds;
    private readonly object[] sources;
    /// <summary>
    /// Where an object's run in refs begins, with one closing entry: object i owns
    /// refs[firstRef[i]] up to, but not including, firstRef[i + 1]. The save has three references,
    /// so firstRef starts 0, 3.
    /// </summary>
    private readonly int[] firstRef;
    private readonly int[] refs;

    public int Count => kinds.Length;

    /// <summary>
    /// The save must not be null: it has to take number 0, which Build returns.
    /// </summary>
    public SaveGraphCopy(LocalSaveGameV1x0 save)
    {
        // Breadth first from the root, as the file lists them; references as indices into the list.
        var index = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        var order = new List<object>();
        var refList = new List<int>();
        var starts = new List<int>();
        // Numbers an object at first sight and queues it; null gives -1. Comparing by reference
        // keeps equal but separate strings apart and shared ones shared.
        int Visit(object value)
        {
            if (value == null)
                return -1;
            if (!index.TryGetValue(value, out int i))
            {
                i = order.Count;
                index.Add(value, i);
                order.Add(value);
            }
            return i;
        }
        Visit(save);
        // The list is also the queue and grows during the loop. Discs that point at each other end
        // here, since a known object is not added again.
        for (int next = 0; next < order.Count; next++)
        {
            starts.Add(refList.Count);
            switch (order[next])
            {
                case LocalSaveGameV1x0 s: refList.AddRange([Visit(s.floppy), Visit(s.highestTotalLevel), Visit(s.highestUnlockLevel)]); break;
                case Floppy f: refList.AddRange([Visit(f.mode), Visit(f.blah), Visit(f.grid), Visit(f.previousDisc), Visit(f.nextDisc), Visit(f.undoDisc)]); break;
                // The last index runs fastest, which is the order Build's division and remainder
                // undo.
                case FloppyCell[,] grid: foreach (var cell in grid) refList.Add(Visit(cell)); break;
                case FloppyCell c: refList.AddRange([Visit(c.level), Visit(c.buildingType)]); break;
                case SecureInt v: refList.Add(Visit(v.check)); break;
                case BuildingType z: refList.Add(Visit(z.name)); break;
            }
        }
        // Closes the last run, so that firstRef[i + 1] exists for it.
        starts.Add(refList.Count);
        sources = [.. order];
        kinds = order.Select(o => o switch
        {
            LocalSaveGameV1x0 => Kind.Save,
            Floppy => Kind.Floppy,
            FloppyCell[,] => Kind.Grid,
            FloppyCell => Kind.Cell,
            SecureInt => Kind.Level,
            BuildingType => Kind.Zone,
            _ => Kind.Text,
        }).ToArray();
        firstRef = [.. starts];
        refs = [.. refList];
    }

    /// <summary>Allocates every object, then links them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public LocalSaveGameV1x0 Build()
    {
        var made = new object[kinds.Length];
        for (int i = 0; i < made.Length; i++)
        {
            // Constructors and field initializers do not run here, so a field not stored in the
            // second loop stays at its default.
            made[i] = kinds[i] switch
            {
                Kind.Save => RuntimeHelpers.GetUninitializedObject(typeof(LocalSaveGameV1x0)),
                Kind.Floppy => RuntimeHelpers.GetUninitializedObject(typeof(Floppy)),
                Kind.Grid => new FloppyCell[((FloppyCell[,])sources[i]).GetLength(0), ((FloppyCell[,])sources[i]).GetLength(1)],
                Kind.Cell => RuntimeHelpers.GetUninitializedObject(typeof(FloppyCell)),
                Kind.Level => RuntimeHelpers.GetUninitializedObject(typeof(SecureInt)),
                Kind.Zone => RuntimeHelpers.GetUninitializedObject(typeof(BuildingType)),
                _ => new string(((string)sources[i]).AsSpan()),
            };
        }
        // References can point forward or in circles, so linking waits until all objects exist.
        for (int i = 0; i < made.Length; i++)
        {
            int r = firstRef[i];
            switch (kinds[i])
            {
                case Kind.Save:
                    var save = (LocalSaveGameV1x0)made[i];
                    save.floppy = (Floppy)At(made, r);
                    save.highestTotalLevel = (SecureInt)At(made, r + 1);
                    save.highestUnlockLevel = (SecureInt)At(made, r + 2);
                    break;
                case Kind.Floppy:
                    var disc = (Floppy)made[i];
                    disc.mode = (string)At(made, r);
                    disc.blah = (string)At(made, r + 1);
                    disc.sent = ((Floppy)sources[i]).sent;
                    disc.grid = (FloppyCell[,])At(made, r + 2);
                    disc.previousDisc = (Floppy)At(made, r + 3);
                    disc.nextDisc = (Floppy)At(made, r + 4);
                    disc.undoDisc = (Floppy)At(made, r + 5);
                    break;
                case Kind.Grid:
                    var grid = (FloppyCell[,])made[i];
                    int height = grid.GetLength(1);
                    // With height 4, the seventh reference has k - r = 6 and goes to [1, 2]. An
                    // empty grid has no references, so nothing is divided by zero.
                    for (int k = r; k < firstRef[i + 1]; k++)
                        grid[(k - r) / height, (k - r) % height] = (FloppyCell)At(made, k);
                    break;
                case Kind.Cell:
                    var cell = (FloppyCell)made[i];
                    cell.level = (SecureInt)At(made, r);
                    cell.buildingType = (BuildingType)At(made, r + 1);
                    break;
                case Kind.Level:
                    var level = (SecureInt)made[i];
                    var source = (SecureInt)sources[i];
                    level.magicValue = source.magicValue;
                    level.value = source.value;
                    level.check = (string)At(made, r);
                    break;
                case Kind.Zone:
                    var zone = (BuildingType)made[i];
                    zone.name = (string)At(made, r);
                    zone.costMultipler = ((BuildingType)sources[i]).costMultipler;
                    break;
            }
        }
        return (LocalSaveGameV1x0)made[0];
    }

    private object At(object[] made, int r) => refs[r] < 0 ? null : made[refs[r]];
}
