/*
 * Pins down how ArrayPrefs turns int and Vector3 arrays into Base64 text in a preference store,
 * and what reading gives back. A block is one type byte, 1 for ints or 5 for vectors, followed by
 * the elements in little-endian order at 4 or 12 bytes apiece. A missing key yields the caller's
 * default, while a stored value that can't be read yields an empty array and one log line.
 * Booleans are kept as ints, and a write that the store refuses is reported as false.
 */
using System.Numerics;
using Stackfire.Game.Save;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Tests.Save;

public sealed class ArrayPrefsTests
{
    /// <summary>
    /// xUnit builds the class anew for each case, so a test starts with an empty store.
    /// </summary>
    private readonly MemoryPreferenceStore store = new();

    /// <summary>
    /// No element count is stored; it follows from the length. Three ints take 1 + 3 * 4 = 13
    /// bytes, and an empty array is the type byte alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1, 2 }, "AQMAAAABAAAAAgAAAA==")]
    [InlineData(new int[0], "AQ==")]
    [InlineData(new[] { -2 }, "Af7///8=")] // two's complement, low byte first: 01 FE FF FF FF
    public void Int_arrays_are_written_in_the_stored_form(int[] values, string stored)
    {
        using var log = DevLog.Capture();
        Assert.True(ArrayPrefs.SetIntArray(store, "k", values));
        Assert.Equal(stored, store.GetString("k"));
        // The fallback would be nine nines, which matches none of the cases, so a read that missed
        // the key could not pass.
        Assert.Equal(values, ArrayPrefs.GetIntArray(store, "k", 9, 9));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Vector_arrays_are_written_x_y_z_low_byte_first()
    {
        ArrayPrefs.SetVector3Array(store, "v", [new Vector3(1f, -2f, 0.5f)]);

        var block = Convert.FromBase64String(store.GetString("v"));
        // After the type byte 5 come 1f (0x3F800000), -2f (0xC0000000) and 0.5f (0x3F000000), each
        // with its low byte first.
        Assert.Equal(new byte[] { 5, 0, 0, 0x80, 0x3F, 0, 0, 0, 0xC0, 0, 0, 0, 0x3F }, block);
        Assert.Equal("BQ==", ArrayPrefs.EncodeVector3Array([]));
    }

    [Fact]
    public void Extreme_values_read_back_bit_for_bit()
    {
        int[] ints = [int.MinValue, -1, 0, 1, int.MaxValue, -123456789];
        Vector3[] vectors =
        [
            new(-0f, 0.1f, -3.75f),
            new(float.Epsilon, -float.MaxValue, 1e-40f), // subnormals too
            new(-1234.5678f, float.NegativeInfinity, 16777217f),
        ];
        ArrayPrefs.SetIntArray(store, "i", ints);
        ArrayPrefs.SetVector3Array(store, "v", vectors);

        Assert.Equal(ints, ArrayPrefs.GetIntArray(store, "i"));
        var read = ArrayPrefs.GetVector3Array(store, "v");
        // Compared as bits because -0f equals 0f as a number, so a lost sign would go unnoticed.
        Assert.Equal(Bits(vectors), Bits(read));
    }

    [Fact]
    public void Missing_key_gives_the_default_array_but_a_stored_empty_array_stays_empty()
    {
        using var log = DevLog.Capture();
        // The last two arguments are the default element and the count: 1 and 5 give five ones,
        // and a count of 0 gives an empty array.
        Assert.Equal([1, 1, 1, 1, 1], ArrayPrefs.GetIntArray(store, "stack", 1, 5));
        Assert.Equal([new Vector3(2, 3, 4), new Vector3(2, 3, 4)], ArrayPrefs.GetVector3Array(store, "pos", new Vector3(2, 3, 4), 2));
        Assert.Empty(ArrayPrefs.GetIntArray(store, "none", 7, 0));

        // The key now exists, so the default no longer applies, although there is nothing in the
        // array.
        ArrayPrefs.SetIntArray(store, "stack", []);
        Assert.Empty(ArrayPrefs.GetIntArray(store, "stack", 1, 5));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("AQIDBAUG")]          // 6 bytes: length - 1 not a multiple of 4
    [InlineData("")]                  // no bytes at all, not even a type byte
    [InlineData("not base64!")]       // damaged text
    [InlineData("BQIDBAUG")]          // wrong type too: the length is checked first
    public void Corrupt_int_array_reads_empty_with_one_log_line(string stored)
    {
        using var log = DevLog.Capture();
        store.SetString("cubeStackedLevelOrderArray", stored);

        // The result is empty and not the five ones asked for as default: that fallback is for
        // missing keys.
        Assert.Empty(ArrayPrefs.GetIntArray(store, "cubeStackedLevelOrderArray", 1, 5));
        Assert.Equal(["error: Corrupt preference file for cubeStackedLevelOrderArray"], log.Lines);
    }

    [Fact]
    public void Vector_array_needs_whole_twelve_byte_elements()
    {
        using var log = DevLog.Capture();
        // Five bytes leave 4 after the type byte, enough for an int but not for a vector of 12.
        store.SetString("pos", Convert.ToBase64String(new byte[] { 5, 0, 0, 0, 0 }));
        store.SetInt("notText", 4); // an int under an array key reads as no text

        Assert.Empty(ArrayPrefs.GetVector3Array(store, "pos"));
        Assert.Empty(ArrayPrefs.GetVector3Array(store, "notText", Vector3.One, 3));
        Assert.Equal(["error: Corrupt preference file for pos", "error: Corrupt preference file for notText"], log.Lines);
    }

    [Fact]
    public void Array_of_the_other_type_reads_empty_and_names_the_expected_type()
    {
        using var log = DevLog.Capture();
        // Three ints and one vector both take 13 bytes, so the length check passes in both
        // directions and the type byte alone tells them apart.
        ArrayPrefs.SetIntArray(store, "cubeInMergeFieldPositionArray", [1, 2, 3]);
        ArrayPrefs.SetVector3Array(store, "levels", [Vector3.One]);

        Assert.Empty(ArrayPrefs.GetVector3Array(store, "cubeInMergeFieldPositionArray"));
        Assert.Empty(ArrayPrefs.GetIntArray(store, "levels", 1, 5));
        Assert.Equal(["error: cubeInMergeFieldPositionArray is not a Vector3 array", "error: levels is not a Int32 array"], log.Lines);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_one_reads_as_true(int stored, bool expected)
    {
        store.SetInt("flag", stored);
        // The default is the opposite of the expected answer, so the stored number must have
        // decided it.
        Assert.Equal(expected, ArrayPrefs.GetBool(store, "flag", !expected));
    }

    [Fact]
    public void Booleans_are_written_as_one_and_zero_and_missing_ones_take_the_default()
    {
        Assert.False(ArrayPrefs.GetBool(store, "flag"));
        Assert.True(ArrayPrefs.GetBool(store, "flag", true));

        Assert.True(ArrayPrefs.SetBool(store, "a", true));
        Assert.True(ArrayPrefs.SetBool(store, "b", false));
        // With -5 as default, a key that was never written can't look like a stored 1 or 0.
        Assert.Equal(1, store.GetInt("a", -5));
        Assert.Equal(0, store.GetInt("b", -5));
    }

    [Fact]
    public void A_failing_store_makes_writes_report_false_instead_of_throwing()
    {
        var failing = new FailingStore();
        Assert.False(ArrayPrefs.SetBool(failing, "a", true));
        Assert.False(ArrayPrefs.SetIntArray(failing, "b", [1]));
        Assert.False(ArrayPrefs.SetVector3Array(failing, "c", [Vector3.Zero]));
    }

    /// <summary>
    /// Flattens the vectors to x, y, z in turn and takes each float's raw 32 bits.
    /// </summary>
    private static int[] Bits(Vector3[] vectors) =>
        vectors.SelectMany(v => new[] { v.X, v.Y, v.Z }).Select(BitConverter.SingleToInt32Bits).ToArray();

    /// <summary>
    /// Setters throw the exception a full disk would cause, reads behave as if nothing were stored,
    /// and a transaction just runs its callback, so a failure inside it reaches the caller.
    /// </summary>
    private sealed class FailingStore : IPreferenceStore
    {
        public bool HasKey(string key) => false;
        public int GetInt(string key, int defaultValue = 0) => defaultValue;
        public float GetFloat(string key, float defaultValue = 0f) => defaultValue;
        public string GetString(string key, string defaultValue = "") => defaultValue;
        public void SetInt(string key, int value) => throw new PreferenceStoreException("prefs.db", "disk full");
        public void SetFloat(string key, float value) => throw new PreferenceStoreException("prefs.db", "disk full");
        public void SetString(string key, string value) => throw new PreferenceStoreException("prefs.db", "disk full");
        public void DeleteKey(string key) { }
        public void RunInTransaction(Action writes) => writes();
        public IReadOnlyList<StoredEntry> Entries() => [];
    }
}
