using System.Numerics;
using Fivefold.Engine;
using Zelvan;

namespace Fivefold.Game.Tests.Storage;

public class PlayerPrefsXTests : PrefsTestBase
{
    private static byte[] Stored(string key) => Convert.FromBase64String(ObscuredPrefs.GetString(key));

    [Fact]
    public void IntArrayBytesAreExact()
    {
        Assert.True(PlayerPrefsX.SetIntArray("list_highscore", [1, 256]));
        Assert.Equal(new byte[] { 1, 1, 0, 0, 0, 0, 1, 0, 0 }, Stored("list_highscore"));
        Assert.Equal([1, 256], PlayerPrefsX.GetIntArray("list_highscore"));
        Assert.False(PlayerPrefs.HasKey("list_highscore")); // it lives in the protected view only

        PlayerPrefsX.SetIntArray("empty", []);
        Assert.Equal(new byte[] { 1 }, Stored("empty"));
        Assert.Empty(PlayerPrefsX.GetIntArray("empty"));
    }

    [Fact]
    public void BoolArrayOfNinePacksIntoSevenBytes()
    {
        bool[] values = [true, false, false, true, false, false, false, true, true];
        PlayerPrefsX.SetBoolArray("flags", values);
        Assert.Equal(new byte[] { 2, 9, 0, 0, 0, 0b1000_1001, 0b0000_0001 }, Stored("flags"));
        Assert.Equal(values, PlayerPrefsX.GetBoolArray("flags"));
    }

    [Fact]
    public void StringArrayIsBlockBarAndJoinedText()
    {
        Assert.True(PlayerPrefsX.SetStringArray("names", ["ab", ""]));
        Assert.Equal(Convert.ToBase64String([3, 2, 0]) + "|ab", ObscuredPrefs.GetString("names"));
        Assert.Equal(["ab", ""], PlayerPrefsX.GetStringArray("names"));

        PlayerPrefsX.SetStringArray("none", []);
        Assert.Empty(PlayerPrefsX.GetStringArray("none"));
    }

    [Theory]
    [InlineData(null, "Can't save null entries in the string array when setting bad")]
    [InlineData(256, "Strings cannot be longer than 255 characters when setting bad")]
    public void BadStringArrayStoresNothing(int? length, string message)
    {
        string?[] entries = ["fine", length == null ? null : new string('x', length.Value)];
        Assert.False(PlayerPrefsX.SetStringArray("bad", entries!));
        Assert.False(ObscuredPrefs.HasKey("bad"));
        Assert.Equal(message, Assert.Single(Logged));
        Assert.True(PlayerPrefsX.SetStringArray("bad", [new string('x', 255)]));
    }

    [Fact]
    public void LongIsTwoProtectedHalves()
    {
        PlayerPrefsX.SetLong("big", -1);
        Assert.Equal(-1, ObscuredPrefs.GetInt("big_lowBits"));
        Assert.Equal(-1, ObscuredPrefs.GetInt("big_highBits"));
        Assert.Equal(-1, PlayerPrefsX.GetLong("big"));

        PlayerPrefsX.SetLong("mixed", 0x7FFF_FFFF_8000_0001);
        Assert.Equal(0x7FFF_FFFF_8000_0001, PlayerPrefsX.GetLong("mixed"));
        Assert.Equal(0x1_FFFF_FFFF, PlayerPrefsX.GetLong("absent", 0x1_FFFF_FFFF));
    }

    [Fact]
    public void BoolIsTrueOnlyForOne()
    {
        PlayerPrefsX.SetBool("b", true);
        Assert.Equal(1, ObscuredPrefs.GetInt("b"));
        Assert.True(PlayerPrefsX.GetBool("b"));
        ObscuredPrefs.SetInt("b", 2);
        Assert.False(PlayerPrefsX.GetBool("b", true));
        Assert.True(PlayerPrefsX.GetBool("missing", true));
        Assert.False(PlayerPrefsX.GetBool("missing"));
    }

    [Fact]
    public void VectorsAndColoursRoundTripAndShortArraysReadAsZero()
    {
        PlayerPrefsX.SetVector3("v3", new Vector3(1, -2, 3.5f));
        Assert.Equal(new Vector3(1, -2, 3.5f), PlayerPrefsX.GetVector3("v3"));
        Assert.Equal(new Vector2(1, -2), PlayerPrefsX.GetVector2("v3")); // extra elements ignored
        Assert.Equal(default, PlayerPrefsX.GetQuaternion("v3"));
        Assert.Equal(new ColorF(0, 0, 0, 0), PlayerPrefsX.GetColor("v3"));
        Assert.Equal(ColorF.White, PlayerPrefsX.GetColor("nothing", ColorF.White));

        PlayerPrefsX.SetColorArray("palette", [ColorF.White, new ColorF(0.25f, 0.5f, 0.75f, 1)]);
        Assert.Equal(7, Stored("palette")[0]);
        Assert.Equal([ColorF.White, new ColorF(0.25f, 0.5f, 0.75f, 1)], PlayerPrefsX.GetColorArray("palette"));
        PlayerPrefsX.SetQuaternionArray("rot", [Quaternion.Identity]);
        Assert.Equal([Quaternion.Identity], PlayerPrefsX.GetQuaternionArray("rot"));
        PlayerPrefsX.SetVector2Array("path", [new Vector2(1, 2), new Vector2(3, 4)]);
        Assert.Equal(17, Stored("path").Length);
        Assert.Equal([new Vector2(1, 2), new Vector2(3, 4)], PlayerPrefsX.GetVector2Array("path"));
    }

    [Fact]
    public void ThreeArgumentReadersFillDefaultsOnlyWhenAbsent()
    {
        Assert.Equal([5, 5, 5], PlayerPrefsX.GetIntArray("scores", 5, 3));
        Assert.Equal([true, true], PlayerPrefsX.GetBoolArray("flags", true, 2));
        Assert.Equal(["-"], PlayerPrefsX.GetStringArray("s", "-", 1));
        PlayerPrefsX.SetIntArray("scores", [9]);
        Assert.Equal([9], PlayerPrefsX.GetIntArray("scores", 5, 3));
    }

    public static TheoryData<string, Func<string, Array>, string> BadValues => new()
    {
        // stored text, reader, expected log line
        { "@@not base64@@", k => PlayerPrefsX.GetIntArray(k), "Corrupt preference file for bad" },
        { Convert.ToBase64String([1, 0, 0, 0]), k => PlayerPrefsX.GetIntArray(k), "Corrupt preference file for bad" },
        { "", k => PlayerPrefsX.GetFloatArray(k), "Corrupt preference file for bad" },
        { Convert.ToBase64String([0, 0, 0, 128, 63]), k => PlayerPrefsX.GetIntArray(k), "bad is not a Int32 array" },
        { Convert.ToBase64String([1, 0, 0, 128, 63]), k => PlayerPrefsX.GetFloatArray(k), "bad is not a Float array" },
        { Convert.ToBase64String([5, 0, 0, 0, 0, 0, 0, 0, 0]), k => PlayerPrefsX.GetVector3Array(k), "Corrupt preference file for bad" },
        { Convert.ToBase64String([4, 0, 0, 0, 0, 0, 0, 0, 0]), k => PlayerPrefsX.GetColorArray(k), "Corrupt preference file for bad" },
        { Convert.ToBase64String([2, 1, 0]), k => PlayerPrefsX.GetBoolArray(k), "Corrupt preference file for bad" },
        { Convert.ToBase64String([1, 1, 0, 0, 0, 1]), k => PlayerPrefsX.GetBoolArray(k), "bad is not a boolean array" },
        { Convert.ToBase64String([2, 200, 0, 0, 0, 1]), k => PlayerPrefsX.GetBoolArray(k), "Corrupt preference file for bad" },
        { Convert.ToBase64String([2, 0, 0, 0, 128]), k => PlayerPrefsX.GetBoolArray(k), "Corrupt preference file for bad" },
        { "Aw|x", k => PlayerPrefsX.GetStringArray(k), "Corrupt preference file for bad" },
        { "no bar at all", k => PlayerPrefsX.GetStringArray(k), "Corrupt preference file for bad" },
        { Convert.ToBase64String([1, 2]) + "|ab", k => PlayerPrefsX.GetStringArray(k), "bad is not a string array" },
        { Convert.ToBase64String([3, 2, 5]) + "|abc", k => PlayerPrefsX.GetStringArray(k), "Corrupt preference file for bad" },
        { "!!!!|ab", k => PlayerPrefsX.GetStringArray(k), "Corrupt preference file for bad" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void BadStoredValuesAreLoggedAndReadAsEmpty(string stored, Func<string, Array> read, string message)
    {
        ObscuredPrefs.SetString("bad", stored);
        Assert.Empty(read("bad"));
        Assert.Equal(message, Assert.Single(Logged));
    }

    [Fact]
    public void ValueOfAnotherStoreTypeIsCorruptNotACrash()
    {
        ObscuredPrefs.SetInt("bad", 12);
        Assert.Empty(PlayerPrefsX.GetStringArray("bad"));
        Assert.Empty(PlayerPrefsX.GetIntArray("bad"));
        Assert.All(Logged, l => Assert.Equal("Corrupt preference file for bad", l));
        Assert.Equal(Vector2.Zero, PlayerPrefsX.GetVector2("bad", Vector2.One));
    }

    [Fact]
    public void ShowArrayTypeNamesTheStoredType()
    {
        PlayerPrefsX.SetIntArray("a", [1]);
        PlayerPrefsX.SetStringArray("s", ["x"]);
        PlayerPrefsX.ShowArrayType("a");
        PlayerPrefsX.ShowArrayType("s");
        Assert.Equal(["a is a Int32 array", "s is a String array"], Logged);
    }
}
