/*
 * Checks how UniScrs keeps int arrays and flags in a profile store, using a store in memory.
 * Arrays become numbers joined by bars and flags become ints. The damaged cases make sure that
 * unreadable text yields a default without destroying what was stored.
 */
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Core;

public sealed class ProfileTests
{
    /// <summary>
    /// The size is only the length of the zero array returned when nothing is stored. An empty
    /// array is written as "" and so reads back as six zeros, while eight stored values stay eight
    /// and one value stays one even when 50 is asked for.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "", 6, new[] { 0, 0, 0, 0, 0, 0 })]
    [InlineData(new[] { 0, 1, 17, 5, 12, 8 }, "0|1|17|5|12|8", 6, new[] { 0, 1, 17, 5, 12, 8 })]
    [InlineData(new[] { -3, 2, 0, 4, 4, 4, 4, 9 }, "-3|2|0|4|4|4|4|9", 6, new[] { -3, 2, 0, 4, 4, 4, 4, 9 })]
    [InlineData(new[] { 7 }, "7", 50, new[] { 7 })]
    public void IntArraysAreStoredAsNumbersJoinedByBars(int[] written, string text, int size, int[] read)
    {
        var store = ProfileStore.InMemory();
        UniScrs.ProfileIntArraySet(store, "Key", written);
        Assert.Equal(text, store.GetString("Key"));
        // Writing an array also saves the store, exactly once per call.
        Assert.Equal(1, store.SaveCount);
        Assert.Equal(read, UniScrs.ProfileIntArrayGet(store, "Key", size));
    }

    /// <summary>
    /// An empty element, a fraction, a word and a number beyond the int range each spoil the whole
    /// array: the valid 1 in "1||2" is not kept.
    /// </summary>
    [Theory]
    [InlineData("1||2")]
    [InlineData("1|2.5")]
    [InlineData("x")]
    [InlineData("99999999999")]
    public void ABadArrayTextReadsAsAbsentAndStaysStored(string text)
    {
        var store = ProfileStore.InMemory();
        store.SetString("Key", text);
        Assert.Equal(new int[4], UniScrs.ProfileIntArrayGet(store, "Key", 4));
        Assert.Equal(text, store.GetString("Key"));
    }

    [Fact]
    public void ABadArrayTextIsKeptAsideSoThatWritingTheArrayLosesNothing()
    {
        var store = ProfileStore.InMemory();
        store.SetString("Key", "1|x");
        UniScrs.ProfileIntArrayGet(store, "Key", 4);
        // This write replaces the damaged text under the key, so the copy under the suffixed key
        // is what preserves "1|x".
        UniScrs.ProfileIntArraySet(store, "Key", [5, 6]);
        store.SetString("Key", "2|y");
        UniScrs.ProfileIntArrayGet(store, "Key", 4);

        Assert.Equal("2|y", store.GetString("Key"));
        // The first damage is the one the player's progress was in; a later one does not replace it.
        Assert.Equal("1|x", store.GetString("Key" + UniScrs.DamagedSuffix));
    }

    [Fact]
    public void FlagsAreOneOrZero()
    {
        var store = ProfileStore.InMemory();
        Assert.True(UniScrs.ProfileBoolGet(store, "IsAdsOn", true));
        Assert.False(UniScrs.ProfileBoolGet(store, "IsAdsOn", false));
        UniScrs.ProfileBoolSet(store, "IsAdsOn", false);
        Assert.Equal(0, store.GetInt("IsAdsOn"));
        Assert.False(UniScrs.ProfileBoolGet(store, "IsAdsOn", true));
        // A stored number other than 0 or 1 reads as false and does not fall back to the default,
        // which is true here.
        store.SetInt("IsAdsOn", 2);
        Assert.False(UniScrs.ProfileBoolGet(store, "IsAdsOn", true));
    }
}
