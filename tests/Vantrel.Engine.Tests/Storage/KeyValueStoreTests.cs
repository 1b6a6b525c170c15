/*
 * Runs the same expectations against the in-memory and the file-backed key-value store, so that
 * either can stand behind IKeyValueStore. Each theory takes its store kind from Kinds and builds
 * the store through Open. The tests then set, read and delete typed values, and call Flush to
 * clear the dirty flag before checking which later calls raise it again.
 */
using Vantrel.Engine.Diagnostics;
using Vantrel.Engine.Storage;

namespace Vantrel.Engine.Tests.Storage;

/// <summary>Behaviour both stores share: typed values and the dirty flag the frame loop relies on.</summary>
public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public static TheoryData<string> Kinds => new() { "memory", "file" };

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A kind other than "memory" opens the file store, so a name added to Kinds needs its own
    /// branch here.
    /// </summary>
    private IKeyValueStore Open(string kind) => kind == "memory"
        ? new MemoryKeyValueStore()
        : new FileKeyValueStore(_folder.File("store.json"), new EngineLog(null));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AKeyReadAsAnotherTypeYieldsTheDefault(string kind)
    {
        var store = Open(kind);
        store.SetInt("n", 5);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "text");

        // Numbers are not converted between types: n holds the int 5, yet reading it as a float
        // gives the fallback 7.
        Assert.Equal((5, 7f, "d"), (store.GetInt("n"), store.GetFloat("n", 7f), store.GetString("n", "d")));
        Assert.Equal((9, 2.5f, "d"), (store.GetInt("f", 9), store.GetFloat("f"), store.GetString("f", "d")));
        Assert.Equal((9, 7f, "text"), (store.GetInt("s", 9), store.GetFloat("s", 7f), store.GetString("s")));
        Assert.Equal((0, 0f, ""), (store.GetInt("absent"), store.GetFloat("absent"), store.GetString("absent")));
        Assert.True(store.HasKey("n") && store.HasKey("f") && store.HasKey("s"));
        Assert.False(store.HasKey("absent"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void SettingAKeyWithAnotherTypeReplacesIt(string kind)
    {
        var store = Open(kind);
        store.SetInt("k", 1);
        store.SetString("k", "one");

        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("one", store.GetString("k"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DeletingRemovesTheKey(string kind)
    {
        var store = Open(kind);
        store.SetInt("k", 1);
        // Clears the flag raised by SetInt, so the next check sees just the effect of DeleteKey.
        store.Flush();

        store.DeleteKey("absent");
        Assert.False(store.IsDirty);

        store.DeleteKey("k");
        Assert.True(store.IsDirty);
        Assert.False(store.HasKey("k"));
        Assert.Equal(4, store.GetInt("k", 4));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void OnlyRealChangesLeaveTheStoreDirty(string kind)
    {
        var store = Open(kind);
        Assert.False(store.IsDirty);

        store.SetInt("i", 1);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("zero", 0f);
        store.SetString("s", "a");
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.False(store.IsDirty);

        // The game re-saves whole records even when nothing changed; that must not cost a write.
        store.SetInt("i", 1);
        // NaN does not equal itself under ==, so a store comparing that way would become dirty
        // here on each save.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("zero", 0f);
        store.SetString("s", "a");
        Assert.False(store.IsDirty);

        // 0f == -0f is true in C#, yet the sign change has to count as a change.
        store.SetFloat("zero", -0f);
        Assert.True(store.IsDirty);
        store.Flush();

        // The number is still 1, but the stored type goes from int to float, and that alone must
        // mark the store dirty.
        store.SetFloat("i", 1f);
        Assert.True(store.IsDirty);
    }
}
