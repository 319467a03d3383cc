/*
 * Holds the behaviour expected of a preference store as test cases that run against whatever store
 * a subclass supplies. A case usually writes through Store, calls Reopen and reads from the
 * result, so a store with a file has to prove that the value reached the disk. xUnit runs
 * inherited cases once per concrete subclass, on a new instance each time, so no keys are left
 * over from another case. The in-memory subclass is here too.
 */
using Stackfire.Platform.Storage;

namespace Stackfire.Platform.Tests.Storage;

/// <summary>Behaviour both stores must share; each subclass runs every case on its own store.</summary>
public abstract class PreferenceStoreContract
{
    /// <summary>The store under test; values written to it must still be there after <see cref="Reopen"/>.</summary>
    protected abstract IPreferenceStore Store { get; }

    /// <summary>Closes and reopens the store where it has a file, so reads come back from disk.</summary>
    protected abstract IPreferenceStore Reopen();

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void Ints_round_trip(int value)
    {
        Store.SetInt("k", value);
        // The default is none of the tested values, so a lost write cannot pass as a good read.
        Assert.Equal(value, Reopen().GetInt("k", 12345));
    }

    [Theory]
    [InlineData(0x00000000u)] // +0
    [InlineData(0x80000000u)] // -0
    [InlineData(0x7F7FFFFFu)] // float.MaxValue
    [InlineData(0xFF7FFFFFu)] // float.MinValue
    [InlineData(0x00000001u)] // float.Epsilon (subnormal)
    [InlineData(0x7F800000u)] // +infinity
    [InlineData(0xFF800000u)] // -infinity
    [InlineData(0x7FC00000u)] // NaN
    [InlineData(0xFFC00000u)] // negative NaN
    [InlineData(0x7FC00123u)] // NaN with payload
    [InlineData(0x7F800001u)] // signalling NaN
    [InlineData(0x3DCCCCCDu)] // 0.1f
    public void Floats_round_trip_bit_for_bit(uint bits)
    {
        // The bits are compared because float equality would not do: NaN differs from itself, and
        // -0 equals +0.
        Store.SetFloat("f", BitConverter.UInt32BitsToSingle(bits));
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(Reopen().GetFloat("f", 7f)));
    }

    /// <summary>
    /// The texts aim at what storage tends to spoil: characters outside ASCII, a surrogate pair, an
    /// embedded nul that could cut the text short, quotes that could end a statement, and great
    /// length.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        "AQMAAAABAAAAAgAAAA==",
        "ünïcödé ✓ 🎲",
        "line\nbreak\0nul",
        "'; DROP TABLE prefs; --",
        new string('x', 100_000),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Texts_round_trip(string value)
    {
        Store.SetString("t", value);
        Assert.Equal(value, Reopen().GetString("t", "default"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("with space")]
    [InlineData("'; DROP TABLE prefs; --")]
    [InlineData("$key")]
    [InlineData("ключ")]
    public void Odd_keys_are_plain_keys(string key)
    {
        // The neighbour shows that an odd key neither overwrites nor removes another entry. The
        // count of 2 shows that it adds exactly one.
        Store.SetInt("neighbour", 1);
        Store.SetInt(key, 42);
        var reopened = Reopen();
        Assert.Equal(42, reopened.GetInt(key));
        Assert.Equal(1, reopened.GetInt("neighbour"));
        Assert.Equal(2, reopened.Entries().Count);
    }

    [Theory]
    [InlineData(StoredKind.Int, StoredKind.Float)]
    [InlineData(StoredKind.Int, StoredKind.Text)]
    [InlineData(StoredKind.Float, StoredKind.Int)]
    [InlineData(StoredKind.Float, StoredKind.Text)]
    [InlineData(StoredKind.Text, StoredKind.Int)]
    [InlineData(StoredKind.Text, StoredKind.Float)]
    public void Reading_another_kind_gives_the_default(StoredKind stored, StoredKind asked)
    {
        // The stored value is always some form of 5 while the defaults are -9 or none, so a store
        // that converted between kinds would be caught.
        switch (stored)
        {
            case StoredKind.Int: Store.SetInt("k", 5); break;
            case StoredKind.Float: Store.SetFloat("k", 5f); break;
            default: Store.SetString("k", "5"); break;
        }
        var reopened = Reopen();
        // The key still counts as present, so HasKey alone does not promise that a typed read will
        // find a value.
        Assert.True(reopened.HasKey("k"));
        switch (asked)
        {
            case StoredKind.Int: Assert.Equal(-9, reopened.GetInt("k", -9)); break;
            case StoredKind.Float: Assert.Equal(-9f, reopened.GetFloat("k", -9f)); break;
            default: Assert.Equal("none", reopened.GetString("k", "none")); break;
        }
    }

    [Fact]
    public void Missing_keys_give_the_default()
    {
        Assert.False(Store.HasKey("missing"));
        Assert.Equal(3, Store.GetInt("missing", 3));
        // Without a given default an int reads as 0 and a text as empty, not null.
        Assert.Equal(0, Store.GetInt("missing"));
        Assert.Equal(1.5f, Store.GetFloat("missing", 1.5f));
        Assert.Equal("", Store.GetString("missing"));
    }

    [Fact]
    public void Writing_another_kind_replaces_the_value()
    {
        Store.SetInt("k", 5);
        Store.SetString("k", "text");
        var reopened = Reopen();
        Assert.Equal(-1, reopened.GetInt("k", -1));
        Assert.Equal("text", reopened.GetString("k"));
        // One entry is left, not one per kind, and its unused number fields are back at zero
        // rather than holding the old 5.
        Assert.Equal([new StoredEntry("k", StoredKind.Text, 0, 0f, "text")], reopened.Entries());
    }

    [Fact]
    public void Deleted_keys_are_gone_and_deleting_a_missing_key_is_harmless()
    {
        Store.SetInt("a", 1);
        Store.SetFloat("b", 2f);
        Store.DeleteKey("a");
        // Deleting a key that was never written must not throw, and the later checks show that it
        // leaves b alone.
        Store.DeleteKey("never-written");
        var reopened = Reopen();
        Assert.False(reopened.HasKey("a"));
        Assert.Equal(7, reopened.GetInt("a", 7));
        Assert.True(reopened.HasKey("b"));
    }

    [Fact]
    public void Entries_list_every_key_with_its_kind_in_key_order()
    {
        Store.SetString("b", "two");
        Store.SetInt("B", -3);
        Store.SetFloat("a", -0.5f);
        Store.SetInt("a2", 8);
        // The order is ordinal: B (0x42) comes before a (0x61), and a comes before the longer a2.
        // A culture's sorting would put B next to b. Fields of the other kinds hold zero or empty
        // text.
        Assert.Equal(
            [
                new StoredEntry("B", StoredKind.Int, -3, 0f, ""),
                new StoredEntry("a", StoredKind.Float, 0, -0.5f, ""),
                new StoredEntry("a2", StoredKind.Int, 8, 0f, ""),
                new StoredEntry("b", StoredKind.Text, 0, 0f, "two"),
            ],
            Reopen().Entries());
    }
}

public sealed class MemoryPreferenceStoreTests : PreferenceStoreContract
{
    private readonly MemoryPreferenceStore store = new();

    protected override IPreferenceStore Store => store;

    /// <summary>
    /// There is nothing on disk to come back from, so the same object is returned; a new one would
    /// be empty.
    /// </summary>
    protected override IPreferenceStore Reopen() => store;
}
