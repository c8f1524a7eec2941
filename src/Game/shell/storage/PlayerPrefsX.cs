using System.Buffers.Binary;
using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Codec for values the preference store has no type for: arrays, vectors, colours, bools and
/// longs. Everything goes to the protected view. An array is one protected string, the Base64
/// text of a byte block whose byte 0 names the element type; numbers are little-endian on every
/// device. Bad stored data never throws: each mismatch is logged and read as empty.
/// </summary>
public static class PlayerPrefsX
{
    /// <summary>Element type codes, stored in byte 0 of every array block.</summary>
    private enum ArrayType : byte { Float = 0, Int32 = 1, Bool = 2, String = 3, Vector2 = 4, Vector3 = 5, Quaternion = 6, Color = 7 }

    // ---- bool and long ----

    /// <summary>Stores a bool as the protected integer 1 or 0.</summary>
    public static bool SetBool(string name, bool value)
    {
        ObscuredPrefs.SetInt(name, value ? 1 : 0);
        return true;
    }

    /// <summary>True only when the stored integer is exactly 1.</summary>
    public static bool GetBool(string name) => ObscuredPrefs.GetInt(name) == 1;

    public static bool GetBool(string name, bool defaultValue) => ObscuredPrefs.GetInt(name, defaultValue ? 1 : 0) == 1;

    /// <summary>Stores a long as two protected integers: key + "_lowBits" and key + "_highBits".</summary>
    public static void SetLong(string key, long value)
    {
        ObscuredPrefs.SetInt(key + "_lowBits", (int)(value & 0xFFFFFFFF));
        ObscuredPrefs.SetInt(key + "_highBits", (int)(value >> 32));
    }

    public static long GetLong(string key) => GetLong(key, 0);

    /// <summary>Joins the two halves (low bits taken unsigned); each half defaults to the default's half.</summary>
    public static long GetLong(string key, long defaultValue)
    {
        var low = ObscuredPrefs.GetInt(key + "_lowBits", (int)(defaultValue & 0xFFFFFFFF));
        var high = ObscuredPrefs.GetInt(key + "_highBits", (int)(defaultValue >> 32));
        return ((long)high << 32) | (uint)low;
    }

    // ---- single vector values (float arrays of 2, 3, 4 and 4 elements) ----

    public static bool SetVector2(string key, Vector2 value) => SetFloatArray(key, [value.X, value.Y]);
    public static bool SetVector3(string key, Vector3 value) => SetFloatArray(key, [value.X, value.Y, value.Z]);
    public static bool SetQuaternion(string key, Quaternion value) => SetFloatArray(key, [value.X, value.Y, value.Z, value.W]);
    public static bool SetColor(string key, ColorF value) => SetFloatArray(key, [value.R, value.G, value.B, value.A]);

    public static Vector2 GetVector2(string key)
    {
        var f = GetFloatArray(key);
        return f.Length < 2 ? Vector2.Zero : new Vector2(f[0], f[1]);
    }

    public static Vector3 GetVector3(string key)
    {
        var f = GetFloatArray(key);
        return f.Length < 3 ? Vector3.Zero : new Vector3(f[0], f[1], f[2]);
    }

    public static Quaternion GetQuaternion(string key)
    {
        var f = GetFloatArray(key);
        return f.Length < 4 ? default : new Quaternion(f[0], f[1], f[2], f[3]);
    }

    /// <summary>The stored colour; transparent black when fewer than four channels are stored.</summary>
    public static ColorF GetColor(string key)
    {
        var f = GetFloatArray(key);
        return f.Length < 4 ? default : new ColorF(f[0], f[1], f[2], f[3]);
    }

    public static Vector2 GetVector2(string key, Vector2 defaultValue) => ObscuredPrefs.HasKey(key) ? GetVector2(key) : defaultValue;
    public static Vector3 GetVector3(string key, Vector3 defaultValue) => ObscuredPrefs.HasKey(key) ? GetVector3(key) : defaultValue;
    public static Quaternion GetQuaternion(string key, Quaternion defaultValue) => ObscuredPrefs.HasKey(key) ? GetQuaternion(key) : defaultValue;
    public static ColorF GetColor(string key, ColorF defaultValue) => ObscuredPrefs.HasKey(key) ? GetColor(key) : defaultValue;

    // ---- numeric arrays ----

    public static bool SetIntArray(string key, int[] intArray)
    {
        if (!CheckNotNull(key, intArray)) return false;
        var block = NewBlock(ArrayType.Int32, intArray.Length * 4);
        for (var i = 0; i < intArray.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1 + 4 * i), intArray[i]);
        return Store(key, block);
    }

    public static bool SetFloatArray(string key, float[] floatArray)
    {
        if (!CheckNotNull(key, floatArray)) return false;
        return Store(key, FloatBlock(ArrayType.Float, floatArray));
    }

    public static bool SetVector2Array(string key, Vector2[] vector2Array)
    {
        if (!CheckNotNull(key, vector2Array)) return false;
        return Store(key, FloatBlock(ArrayType.Vector2, vector2Array.SelectMany(v => new[] { v.X, v.Y }).ToArray()));
    }

    public static bool SetVector3Array(string key, Vector3[] vector3Array)
    {
        if (!CheckNotNull(key, vector3Array)) return false;
        return Store(key, FloatBlock(ArrayType.Vector3, vector3Array.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray()));
    }

    public static bool SetQuaternionArray(string key, Quaternion[] quaternionArray)
    {
        if (!CheckNotNull(key, quaternionArray)) return false;
        return Store(key, FloatBlock(ArrayType.Quaternion, quaternionArray.SelectMany(q => new[] { q.X, q.Y, q.Z, q.W }).ToArray()));
    }

    public static bool SetColorArray(string key, ColorF[] colorArray)
    {
        if (!CheckNotNull(key, colorArray)) return false;
        return Store(key, FloatBlock(ArrayType.Color, colorArray.SelectMany(c => new[] { c.R, c.G, c.B, c.A }).ToArray()));
    }

    public static int[] GetIntArray(string key)
    {
        var block = ReadNumericBlock(key, ArrayType.Int32, 1);
        if (block == null) return [];
        var result = new int[(block.Length - 1) / 4];
        for (var i = 0; i < result.Length; i++) result[i] = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(1 + 4 * i));
        return result;
    }

    public static float[] GetFloatArray(string key) => ReadFloats(key, ArrayType.Float, 1) ?? [];

    public static Vector2[] GetVector2Array(string key)
    {
        var f = ReadFloats(key, ArrayType.Vector2, 2);
        if (f == null) return [];
        var result = new Vector2[f.Length / 2];
        for (var i = 0; i < result.Length; i++) result[i] = new Vector2(f[2 * i], f[2 * i + 1]);
        return result;
    }

    public static Vector3[] GetVector3Array(string key)
    {
        var f = ReadFloats(key, ArrayType.Vector3, 3);
        if (f == null) return [];
        var result = new Vector3[f.Length / 3];
        for (var i = 0; i < result.Length; i++) result[i] = new Vector3(f[3 * i], f[3 * i + 1], f[3 * i + 2]);
        return result;
    }

    public static Quaternion[] GetQuaternionArray(string key)
    {
        var f = ReadFloats(key, ArrayType.Quaternion, 4);
        if (f == null) return [];
        var result = new Quaternion[f.Length / 4];
        for (var i = 0; i < result.Length; i++) result[i] = new Quaternion(f[4 * i], f[4 * i + 1], f[4 * i + 2], f[4 * i + 3]);
        return result;
    }

    public static ColorF[] GetColorArray(string key)
    {
        var f = ReadFloats(key, ArrayType.Color, 4);
        if (f == null) return [];
        var result = new ColorF[f.Length / 4];
        for (var i = 0; i < result.Length; i++) result[i] = new ColorF(f[4 * i], f[4 * i + 1], f[4 * i + 2], f[4 * i + 3]);
        return result;
    }

    // ---- three-argument readers: the stored array, or defaultSize copies of defaultValue ----

    public static int[] GetIntArray(string key, int defaultValue, int defaultSize) => OrDefault(key, GetIntArray, defaultValue, defaultSize);
    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize) => OrDefault(key, GetFloatArray, defaultValue, defaultSize);
    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) => OrDefault(key, GetBoolArray, defaultValue, defaultSize);
    public static string[] GetStringArray(string key, string defaultValue, int defaultSize) => OrDefault(key, GetStringArray, defaultValue, defaultSize);
    public static Vector2[] GetVector2Array(string key, Vector2 defaultValue, int defaultSize) => OrDefault(key, GetVector2Array, defaultValue, defaultSize);
    public static Vector3[] GetVector3Array(string key, Vector3 defaultValue, int defaultSize) => OrDefault(key, GetVector3Array, defaultValue, defaultSize);
    public static Quaternion[] GetQuaternionArray(string key, Quaternion defaultValue, int defaultSize) => OrDefault(key, GetQuaternionArray, defaultValue, defaultSize);
    public static ColorF[] GetColorArray(string key, ColorF defaultValue, int defaultSize) => OrDefault(key, GetColorArray, defaultValue, defaultSize);

    // ---- bool arrays: code 2, the count as a 32-bit integer, then 8 values per byte, lowest bit first ----

    public static bool SetBoolArray(string key, bool[] boolArray)
    {
        if (!CheckNotNull(key, boolArray)) return false;
        var block = new byte[5 + (boolArray.Length + 7) / 8];
        block[0] = (byte)ArrayType.Bool;
        BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1), boolArray.Length);
        for (var i = 0; i < boolArray.Length; i++)
            if (boolArray[i]) block[5 + i / 8] |= (byte)(1 << (i % 8));
        return Store(key, block);
    }

    public static bool[] GetBoolArray(string key)
    {
        if (!ObscuredPrefs.HasKey(key)) return [];
        var block = Decode(key, ObscuredPrefs.GetString(key));
        if (block == null) return [];
        if (block.Length < 5)
        {
            Corrupt(key);
            return [];
        }
        if (block[0] != (byte)ArrayType.Bool)
        {
            Log.e(key + " is not a boolean array");
            return [];
        }
        var count = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(1));
        // A count the block cannot hold would read past its end.
        if (count < 0 || (count + 7L) / 8 > block.Length - 5)
        {
            Corrupt(key);
            return [];
        }
        var result = new bool[count];
        for (var i = 0; i < count; i++) result[i] = (block[5 + i / 8] & (1 << (i % 8))) != 0;
        return result;
    }

    // ---- string arrays: Base64(code 3 and one length byte per string) + "|" + the strings joined ----

    public static bool SetStringArray(string key, string[] stringArray)
    {
        if (!CheckNotNull(key, stringArray)) return false;
        var block = new byte[1 + stringArray.Length];
        block[0] = (byte)ArrayType.String;
        for (var i = 0; i < stringArray.Length; i++)
        {
            var s = stringArray[i];
            if (s == null)
            {
                Log.e("Can't save null entries in the string array when setting " + key);
                return false;
            }
            if (s.Length > 255)
            {
                Log.e("Strings cannot be longer than 255 characters when setting " + key);
                return false;
            }
            block[1 + i] = (byte)s.Length;
        }
        ObscuredPrefs.SetString(key, Convert.ToBase64String(block) + "|" + string.Concat(stringArray));
        return true;
    }

    public static string[] GetStringArray(string key)
    {
        if (!ObscuredPrefs.HasKey(key)) return [];
        var stored = ObscuredPrefs.GetString(key);
        var bar = stored.IndexOf('|');
        if (bar < 4)
        {
            Corrupt(key);
            return [];
        }
        var block = Decode(key, stored[..bar]);
        if (block == null) return [];
        if (block.Length == 0)
        {
            Corrupt(key);
            return [];
        }
        if (block[0] != (byte)ArrayType.String)
        {
            Log.e(key + " is not a string array");
            return [];
        }
        var result = new string[block.Length - 1];
        var at = bar + 1;
        for (var i = 0; i < result.Length; i++)
        {
            var length = block[1 + i];
            if (at + length > stored.Length)
            {
                Corrupt(key);
                return [];
            }
            result[i] = stored.Substring(at, length);
            at += length;
        }
        return result;
    }

    // ---- the rest ----

    /// <summary>Logs which array type is stored under the key ("k is a Int32 array").</summary>
    public static void ShowArrayType(string key)
    {
        if (!ObscuredPrefs.HasKey(key)) return;
        var stored = ObscuredPrefs.GetString(key);
        var bar = stored.IndexOf('|');
        var text = bar >= 0 ? stored[..bar] : stored;
        var bytes = new byte[text.Length];
        if (!Convert.TryFromBase64String(text, bytes, out var n) || n == 0 || bytes[0] > (byte)ArrayType.Color) return;
        Log.i(key + " is a " + (ArrayType)bytes[0] + " array");
    }

    /// <summary>Flushes the store.</summary>
    public static bool Save() => ObscuredPrefs.Save();

    private static byte[] NewBlock(ArrayType type, int payloadBytes)
    {
        var block = new byte[1 + payloadBytes];
        block[0] = (byte)type;
        return block;
    }

    private static byte[] FloatBlock(ArrayType type, float[] floats)
    {
        var block = NewBlock(type, floats.Length * 4);
        for (var i = 0; i < floats.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(block.AsSpan(1 + 4 * i), floats[i]);
        return block;
    }

    private static bool Store(string key, byte[] block)
    {
        ObscuredPrefs.SetString(key, Convert.ToBase64String(block));
        return true;
    }

    /// <summary>
    /// The stored block of a numeric array, checked: null (after logging) when the key is absent,
    /// the text is not Base64, the length does not fit whole elements of <paramref name="floatsPerElement"/>
    /// four-byte numbers, or byte 0 names another type.
    /// </summary>
    private static byte[]? ReadNumericBlock(string key, ArrayType type, int floatsPerElement)
    {
        if (!ObscuredPrefs.HasKey(key)) return null;
        var block = Decode(key, ObscuredPrefs.GetString(key));
        if (block == null) return null;
        if ((block.Length - 1) % (4 * floatsPerElement) != 0 || block.Length == 0)
        {
            Corrupt(key);
            return null;
        }
        if (block[0] != (byte)type)
        {
            Log.e(key + " is not a " + type + " array");
            return null;
        }
        return block;
    }

    private static float[]? ReadFloats(string key, ArrayType type, int floatsPerElement)
    {
        var block = ReadNumericBlock(key, type, floatsPerElement);
        if (block == null) return null;
        var result = new float[(block.Length - 1) / 4];
        for (var i = 0; i < result.Length; i++) result[i] = BinaryPrimitives.ReadSingleLittleEndian(block.AsSpan(1 + 4 * i));
        return result;
    }

    /// <summary>Decodes stored Base64 text; text that is not Base64 is a corrupt value (logged, null).</summary>
    private static byte[]? Decode(string key, string text)
    {
        var bytes = new byte[text.Length * 3 / 4 + 3];
        if (Convert.TryFromBase64String(text, bytes, out var n)) return bytes[..n];
        Corrupt(key);
        return null;
    }

    private static void Corrupt(string key) => Log.e("Corrupt preference file for " + key);

    private static bool CheckNotNull<T>(string key, T[]? array)
    {
        if (array != null) return true;
        Log.e("Can't save a null array when setting " + key);
        return false;
    }

    private static T[] OrDefault<T>(string key, Func<string, T[]> read, T defaultValue, int defaultSize)
    {
        if (ObscuredPrefs.HasKey(key)) return read(key);
        var result = new T[Math.Max(0, defaultSize)];
        Array.Fill(result, defaultValue);
        return result;
    }
}
