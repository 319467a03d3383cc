/*
 * Checks the readable listing that SaveDump makes of a store, and the key table it relies on.
 * Known keys come first in the order of that table, decoded by their expected type, and unknown
 * keys follow. A value that doesn't fit is still listed, with its stored form beside it.
 */
using System.Numerics;
using Stackfire.Game.Save;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Tests.Save;

public sealed class SaveDumpTests
{
    [Fact]
    public void Every_stored_key_is_printed_decoded_known_keys_first()
    {
        var store = new MemoryPreferenceStore();
        // Written first but listed last, so the output order can't come from the order of writing.
        store.SetFloat("zzMod", 2f);
        store.SetFloat("allMoney", 1234.5f);
        store.SetInt("canOpenCapacitySideButton", 1);
        // As a boolean only 1 is true, so 2 prints as false with the raw number added.
        store.SetInt("hasReceivedPlatformChest", 2);
        store.SetInt("addHumanIndex", 4);
        ArrayPrefs.SetIntArray(store, "cubeStackedLevelOrderArray", [3, -1]);
        ArrayPrefs.SetVector3Array(store, "cubeInMergeFieldPositionArray", [new Vector3(1.5f, -2f, 0.1f)]);
        ArrayPrefs.SetIntArray(store, "cubeInMergeFieldLevelOrderArray", []);
        // Four characters without padding make 3 bytes, too few for a type byte and one int.
        store.SetString("levelIndexLast4", "AQID");
        store.SetString("highScore", "far");

        Assert.Equal(
        [
            "addHumanIndex = 4",
            "cubeStackedLevelOrderArray = [3, -1]",
            "cubeInMergeFieldLevelOrderArray = []",
            "cubeInMergeFieldPositionArray = [(1.5, -2, 0.1)]",
            "canOpenCapacitySideButton = true",
            "hasReceivedPlatformChest = false (2)",
            "allMoney = 1234.5",
            "levelIndexLast4 = [] (Corrupt preference file for levelIndexLast4, stored \"AQID\")",
            "highScore = \"far\" (stored as Text, expected Float)",
            "zzMod = 2 (unknown key)",
        ], SaveDump.Format(store));
    }

    [Fact]
    public void Stored_text_cannot_inject_control_characters_into_the_dump()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("note", "a\u001b[2Jb\n\"");

        Assert.Equal(["note = \"a\\u001b[2Jb\\u000a\\\"\" (unknown key)"], SaveDump.Format(store));
    }

    [Fact]
    public void Every_key_name_is_stored_once()
    {
        var names = SaveKeys.All.Select(k => k.Name).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        // Adding a key means raising this count and the last name checked below.
        Assert.Equal(29, names.Count);
        Assert.Equal("hasThrownCube", names[^1]);   // a later key goes after the older ones
    }
}
