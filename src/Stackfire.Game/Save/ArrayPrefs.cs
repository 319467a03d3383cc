using System.Buffers.Binary;
using System.Numerics;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Save;

/// <summary>
/// Arrays and booleans on top of the preference store. An array is one text value: Base64 of a type byte
/// followed by every element's 32-bit fields, least significant byte first. Booleans are ints 1/0.
/// </summary>
public static class ArrayPrefs
{
    // Damaged arrays are reported on the developer log.
    private static void Log(string line) => DevLog.LogError(line);

    public static bool SetBool(IPreferenceStore store, string key, bool value)
    {
        try
        {
            store.SetInt(key, value ? 1 : 0);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool GetBool(IPreferenceStore store, string key) => GetBool(store, key, false);

    /// <summary>True exactly when the stored int is 1; a missing key gives <paramref name="defaultValue"/>.</summary>
    public static bool GetBool(IPreferenceStore store, string key, bool defaultValue) =>
        store.HasKey(key) ? store.GetInt(key) == 1 : defaultValue;

    public static bool SetIntArray(IPreferenceStore store, string key, int[] values) =>
        TryStore(store, key, EncodeIntArray(values));

    public static bool SetVector3Array(IPreferenceStore store, string key, Vector3[] values) =>
        TryStore(store, key, EncodeVector3Array(values));

    /// <summary>
    /// A missing key gives <paramref name="defaultSize"/> copies of <paramref name="defaultValue"/>; a damaged
    /// value gives an empty array and one log line.
    /// </summary>
    public static int[] GetIntArray(IPreferenceStore store, string key, int defaultValue = 0, int defaultSize = 0)
    {
        if (!store.HasKey(key)) return Filled(defaultValue, defaultSize);
        var result = DecodeIntArray(store.GetString(key), out var values);
        if (result != ArrayDecodeResult.Ok) Log(ErrorLine(key, ArrayType.Int32, result));
        return values;
    }

    public static Vector3[] GetVector3Array(IPreferenceStore store, string key, Vector3 defaultValue = default, int defaultSize = 0)
    {
        if (!store.HasKey(key)) return Filled(defaultValue, defaultSize);
        var result = DecodeVector3Array(store.GetString(key), out var values);
        if (result != ArrayDecodeResult.Ok) Log(ErrorLine(key, ArrayType.Vector3, result));
        return values;
    }

    public static string EncodeIntArray(int[] values)
    {
        var block = new byte[1 + 4 * values.Length];
        block[0] = (byte)ArrayType.Int32;
        for (int i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1 + 4 * i), values[i]);
        return Convert.ToBase64String(block);
    }

    public static string EncodeVector3Array(Vector3[] values)
    {
        var block = new byte[1 + 12 * values.Length];
        block[0] = (byte)ArrayType.Vector3;
        for (int i = 0; i < values.Length; i++)
        {
            var at = block.AsSpan(1 + 12 * i);
            BinaryPrimitives.WriteSingleLittleEndian(at, values[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(at[4..], values[i].Y);
            BinaryPrimitives.WriteSingleLittleEndian(at[8..], values[i].Z);
        }
        return Convert.ToBase64String(block);
    }

    /// <summary>Decodes a stored text; on any damage <paramref name="values"/> is empty. Logs nothing.</summary>
    public static ArrayDecodeResult DecodeIntArray(string text, out int[] values)
    {
        values = [];
        var result = Unpack(text, ArrayType.Int32, 4, out var block);
        if (result != ArrayDecodeResult.Ok) return result;
        values = new int[(block.Length - 1) / 4];
        for (int i = 0; i < values.Length; i++)
            values[i] = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(1 + 4 * i));
        return result;
    }

    public static ArrayDecodeResult DecodeVector3Array(string text, out Vector3[] values)
    {
        values = [];
        var result = Unpack(text, ArrayType.Vector3, 12, out var block);
        if (result != ArrayDecodeResult.Ok) return result;
        values = new Vector3[(block.Length - 1) / 12];
        for (int i = 0; i < values.Length; i++)
        {
            var at = block.AsSpan(1 + 12 * i);
            values[i] = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(at),
                BinaryPrimitives.ReadSingleLittleEndian(at[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(at[8..]));
        }
        return result;
    }

    /// <summary>The developer log line for a damaged array under <paramref name="key"/>.</summary>
    public static string ErrorLine(string key, ArrayType expected, ArrayDecodeResult result) =>
        result == ArrayDecodeResult.WrongType
            ? key + " is not a " + expected + " array"
            : "Corrupt preference file for " + key;

    private static ArrayDecodeResult Unpack(string text, ArrayType expected, int elementSize, out byte[] block)
    {
        try
        {
            block = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            // Text that is not Base64 at all is as damaged as a block of the wrong length.
            block = [];
            return ArrayDecodeResult.Corrupt;
        }
        if (block.Length == 0 || (block.Length - 1) % elementSize != 0) return ArrayDecodeResult.Corrupt;
        if (block[0] != (byte)expected) return ArrayDecodeResult.WrongType;
        return ArrayDecodeResult.Ok;
    }

    private static bool TryStore(IPreferenceStore store, string key, string text)
    {
        try
        {
            store.SetString(key, text);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static T[] Filled<T>(T value, int size)
    {
        if (size <= 0) return [];
        var array = new T[size];
        Array.Fill(array, value);
        return array;
    }
}
