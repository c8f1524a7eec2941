using System.Runtime.InteropServices;
using Zelvan;

namespace Fivefold.Game.Tests.Storage;

public class ObscuredTypesTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1234567)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void IntValueIsKeptButNeverStoredPlain(int value)
    {
        ObscuredInt o = value;
        Assert.Equal(value, (int)o);
        // Across many assignments of the same value the raw memory differs: the mask changes every time.
        var raws = Enumerable.Range(0, 16).Select(_ => { ObscuredInt x = value; return MemoryMarshal.AsBytes([x]).ToArray(); }).ToList();
        Assert.True(raws.Select(Convert.ToHexString).Distinct().Count() > 1);
        Assert.All(raws, raw => Assert.Equal(value, MemoryMarshal.Read<ObscuredInt>(raw).GetDecrypted()));
        Assert.All(raws, raw => Assert.NotEqual(value, BitConverter.ToInt32(raw, 4))); // the hidden field is not the value
    }

    [Fact]
    public void IntArithmeticAndComparisonWorkThroughConversions()
    {
        ObscuredInt coins = 10;
        coins += 5;
        coins++;
        coins--;
        coins = coins * 2;
        Assert.Equal(30, (int)coins);
        Assert.True(coins == 30);
        Assert.True(coins > (ObscuredInt)29);
        Assert.Equal(new ObscuredInt(30), coins);
        Assert.Equal(30.GetHashCode(), coins.GetHashCode());
        Assert.Equal("30", coins.ToString());
        Assert.Equal(0, default(ObscuredInt).GetDecrypted());
    }

    [Fact]
    public void LongKeepsAllSixtyFourBits()
    {
        ObscuredLong big = long.MinValue + 3;
        big--;
        Assert.Equal(long.MinValue + 2, (long)big);
        ObscuredLong other = 0x1234_5678_9ABC_DEF0;
        Assert.Equal(0x1234_5678_9ABC_DEF0, other.GetDecrypted());
        Assert.True(other.CompareTo(big) > 0);
        var raw = MemoryMarshal.AsBytes([other]).ToArray();
        Assert.Equal(-1, raw.AsSpan().IndexOf(BitConverter.GetBytes(0x1234_5678_9ABC_DEF0)));
    }
}
