/*
 * Parses config/shared.json from the test output directory once, when the type is initialized, and
 * serves single strings from that tree; a missing file or malformed JSON surfaces as a type
 * initialization failure, a missing key as KeyNotFoundException.
 */
using System.Text.Json;

namespace Quorvane.Server.Tests.World;

/// <summary>The shared configuration texts, read from the copy next to the test binaries.</summary>
public static class SharedTexts
{
    static readonly JsonElement Root = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "config", "shared.json"))).RootElement;

    public static string SnapshotSalt => Root.GetProperty("snapshotSalt").GetString()!;
    public static string RecordRand => Root.GetProperty("recordRand").GetString()!;
    public static string CommonBlah => Root.GetProperty("blah").GetProperty("common").GetString()!;
    public static string TutorialBlah => Root.GetProperty("blah").GetProperty("tutorial").GetString()!;
}
