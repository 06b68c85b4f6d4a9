/*
 * Pins down the in-memory store's rules: one typed value per key, a dirty flag that follows real
 * changes, and case-sensitive names.
 */
using Meadow.Platform.Prefs;

namespace Meadow.Platform.Tests.Prefs;

public class MemoryPreferenceStoreTests
{
    [Fact]
    public void AKeyHoldsOneValueOfOneType()
    {
        var store = new MemoryPreferenceStore();
        Assert.False(store.HasKey("k"));
        Assert.Equal("d", store.GetString("k", "d"));
        Assert.Equal(9, store.GetInt("k", 9));

        store.SetInt("k", 3);
        Assert.True(store.HasKey("k"));
        Assert.Equal(3, store.GetInt("k", 9));
        // The key exists but holds an int, so the string getter falls back to its default.
        Assert.Equal("d", store.GetString("k", "d"));

        store.SetString("k", "3");
        Assert.Equal("3", store.GetString("k", "d"));
        // Setting a string replaced the int; the text "3" is not parsed back into a number.
        Assert.Equal(9, store.GetInt("k", 9));

        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        // Deleting a missing key must simply not throw.
        store.DeleteKey("never there");
    }

    [Fact]
    public void OnlyARealChangeMarksTheStoreChanged()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("a", "x");
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        Assert.False(store.IsDirty);

        // Writing an equal value and deleting an absent key both leave the flag down.
        store.SetString("a", "x");
        store.DeleteKey("b");
        Assert.False(store.IsDirty);
        // Going from "x" to 0 changes the type as well as the value, which counts as a change.
        store.SetInt("a", 0);
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("MusicOn", 1);
        Assert.False(store.HasKey("musicon"));
    }
}
