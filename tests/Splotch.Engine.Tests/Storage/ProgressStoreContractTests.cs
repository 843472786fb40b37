/*
 * Runs the same expectations against the memory store and the SQLite store, so that a test passing
 * on one can be relied on for the other. Each theory takes the store kind as a string, opens it
 * through Open, writes, and usually reads again after Reopen to prove that the values lasted. Open
 * records the current store in a field, which Reopen and Dispose use to close it. Snapshot is
 * checked beside the getters, because a getter's default cannot be told from a stored 0 or empty
 * text.
 */
using Splotch.Engine.Storage;

namespace Splotch.Engine.Tests.Storage;

/// <summary>
/// One table of store behaviour run against both stores: every game test runs on the memory store,
/// so it must keep exactly the file store's rules. "Reopen" is a new process for the file store.
/// </summary>
public sealed class ProgressStoreContractTests : IDisposable
{
    private const string Key = "3t";

    private readonly TempFolder _folder = new();
    /// <summary>
    /// The store opened last. Open overwrites this without closing the previous one, so a test that
    /// needs a second store goes through Reopen.
    /// </summary>
    private IProgressStore? _store;

    public static TheoryData<string> Stores => ["memory", "sqlite"];

    /// <summary>
    /// Columns are the store kind, the kind written, the value written, then what GetInt, GetFloat
    /// and GetString must each return. A value shows up only in the getter of its own kind: float
    /// 999.99 reads as 0, 999.99 and "". The 13 rows run on both stores, which makes 26 cases.
    /// </summary>
    public static TheoryData<string, string, object, int, float, string> Values
    {
        get
        {
            var cases = new TheoryData<string, string, object, int, float, string>();
            object[][] rows =
            [
                ["int", 7, 7, 0f, ""],
                ["int", 0, 0, 0f, ""],
                ["int", int.MinValue, int.MinValue, 0f, ""],
                ["int", int.MaxValue, int.MaxValue, 0f, ""],
                ["float", 999.99f, 0, 999.99f, ""],
                ["float", -0f, 0, -0f, ""],
                ["float", float.MaxValue, 0, float.MaxValue, ""],
                ["float", float.Epsilon, 0, float.Epsilon, ""],
                ["float", float.NegativeInfinity, 0, float.NegativeInfinity, ""],
                ["float", float.NaN, 0, float.NaN, ""],
                ["text", "18", 0, 0f, "18"],
                ["text", "", 0, 0f, ""],
                ["text", "Привет, мир 🙂", 0, 0f, "Привет, мир 🙂"],
            ];
            foreach (var store in Stores)
            {
                foreach (var row in rows)
                {
                    // These casts unbox, and unboxing needs the exact type. A row must therefore
                    // say 0f in the float column, since a plain 0 would throw
                    // InvalidCastException.
                    cases.Add(store, (string)row[0], row[1], (int)row[2], (float)row[3], (string)row[4]);
                }
            }
            return cases;
        }
    }

    public void Dispose()
    {
        (_store as IDisposable)?.Dispose();
        // The folder goes last, after the store has let go of the database file inside it.
        _folder.Dispose();
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void A_key_reads_back_only_as_the_kind_it_was_written_and_survives_a_reopen(string storeKind, string kind, object written, int asInt, float asFloat, string asText)
    {
        var store = Open(storeKind);
        Write(store, Key, kind, written);
        AssertReads(store, asInt, asFloat, asText);
        var reopened = Reopen(storeKind);
        AssertReads(reopened, asInt, asFloat, asText);
        // For the rows that write 0 or "" the three reads above would pass even if nothing had
        // been stored. The single snapshot entry proves that the key is there with its value.
        var stored = Assert.Single(reopened.Snapshot());
        Assert.Equal(Key, stored.Key);
        Assert.Equal(written, stored.Value);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_key_never_written_reads_as_the_zero_defaults(string storeKind)
    {
        var store = Open(storeKind);
        store.SetInt("level", 1);
        Assert.Equal(0, store.GetInt("Gem"));
        Assert.Equal(0f, store.GetFloat("1t"));
        Assert.Equal(string.Empty, store.GetString("Gift"));
        // "level" holds an int, so asking for it as a float gives the default and no conversion of
        // 1 to 1.0.
        Assert.Equal(0f, store.Get(new FloatKey("level")));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Writing_another_kind_replaces_the_kind_of_the_key(string storeKind)
    {
        var store = Open(storeKind);
        store.SetInt(Key, 5);
        store.SetFloat(Key, 2.5f);
        Assert.Equal(0, store.GetInt(Key));
        Assert.Equal(2.5f, store.GetFloat(Key));
        store.SetString(Key, "x");
        Assert.Equal(0f, store.GetFloat(Key));
        // Ends on an int 0, for which each getter returns its default. After the reopen, only the
        // snapshot can show that the key still exists, and that it holds the last kind written
        // instead of the text "x".
        store.SetInt(Key, 0);
        Assert.Equal(string.Empty, store.GetString(Key));

        var reopened = Reopen(storeKind);
        AssertReads(reopened, 0, 0f, string.Empty);
        Assert.Equal(0, Assert.Single(reopened.Snapshot()).Value);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Keys_differing_only_in_case_or_spacing_are_distinct_and_the_snapshot_sorts_them_ordinally(string storeKind)
    {
        var store = Open(storeKind);
        store.SetInt("Gem", 1);
        store.SetInt("gem", 2);
        store.SetFloat("GEM", 3.5f);
        store.SetString("Gem ", "four");
        // The empty string is a valid key of its own, and it sorts before the others.
        store.SetInt(string.Empty, 5);
        store.SetInt("ключ 🙂", 6);

        var reopened = Reopen(storeKind);
        Assert.Equal(1, reopened.GetInt("Gem"));
        Assert.Equal(2, reopened.GetInt("gem"));
        Assert.Equal(3.5f, reopened.GetFloat("GEM"));
        Assert.Equal("four", reopened.GetString("Gem "));
        Assert.Equal(0, reopened.GetInt("GEm"));
        Assert.Equal(5, reopened.GetInt(string.Empty));
        Assert.Equal(6, reopened.GetInt("ключ 🙂"));
        // Ordinal order compares UTF-16 code units: 'E' (0x45) comes before 'e' (0x65), so "GEM"
        // precedes "Gem". A prefix precedes the longer key, so "Gem" precedes "Gem ", and the
        // Cyrillic key comes last.
        Assert.Equal(
            [new(string.Empty, 5), new("GEM", 3.5f), new("Gem", 1), new("Gem ", "four"), new("gem", 2), new KeyValuePair<string, object>("ключ 🙂", 6)],
            reopened.Snapshot().ToArray());
    }

    [Theory]
    [InlineData("memory", "key")]
    [InlineData("memory", "value")]
    [InlineData("sqlite", "key")]
    [InlineData("sqlite", "value")]
    public void Text_with_a_lone_surrogate_is_refused_and_nothing_is_written(string storeKind, string where)
    {
        var store = Open(storeKind);
        var exception = Assert.Throws<ArgumentException>(() =>
        {
            if (where == "key")
            {
                // A high surrogate with no low one after it is not valid Unicode text.
                store.SetInt("gem\uD800", 1);
            }
            else
            {
                store.SetString("Gift", "1\uDC008");
            }
        });
        // The theory's 'where' doubles as the name of the parameter that the exception must blame.
        Assert.Equal(where, exception.ParamName);
        Assert.Empty(Reopen(storeKind).Snapshot());
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Typed_keys_read_and_write_their_own_kind(string storeKind)
    {
        var store = Open(storeKind);
        store.Set(new IntKey("Gem"), 12);
        store.Set(new FloatKey("1t"), 18.5f);
        store.Set(new TextKey("name"), "blob");

        var reopened = Reopen(storeKind);
        Assert.Equal(12, reopened.Get(new IntKey("Gem")));
        Assert.Equal(18.5f, reopened.Get(new FloatKey("1t")));
        Assert.Equal("blob", reopened.Get(new TextKey("name")));
        // A typed key follows the same rule as the getters: the int stored under "Gem" is not
        // visible through a FloatKey.
        Assert.Equal(0f, reopened.Get(new FloatKey("Gem")));
    }

    private IProgressStore Open(string storeKind)
    {
        _store = storeKind == "memory" ? new MemoryProgressStore() : new SqliteProgressStore(_folder.File("progress.db"));
        return _store;
    }

    /// <summary>The file store is closed and opened again from its file; the memory store stays as it is.</summary>
    private IProgressStore Reopen(string storeKind)
    {
        if (storeKind == "memory")
        {
            return _store!;
        }
        (_store as IDisposable)?.Dispose();
        // The old store must be closed before this call, because a second SQLite store on a file
        // still in use is refused with StoreUnavailableException.
        return Open(storeKind);
    }

    /// <summary>
    /// The value must be boxed as exactly the type its kind names, since the casts unbox it. Any
    /// kind other than "int" and "float" is treated as text.
    /// </summary>
    private static void Write(IProgressStore store, string key, string kind, object value)
    {
        switch (kind)
        {
            case "int":
                store.SetInt(key, (int)value);
                break;
            case "float":
                store.SetFloat(key, (float)value);
                break;
            default:
                store.SetString(key, (string)value);
                break;
        }
    }

    private static void AssertReads(IProgressStore store, int asInt, float asFloat, string asText)
    {
        Assert.Equal(asInt, store.GetInt(Key));
        // Assert.Equal goes by Equals, under which NaN equals NaN, so the NaN row can be checked
        // like the others.
        Assert.Equal(asFloat, store.GetFloat(Key));
        Assert.Equal(asText, store.GetString(Key));
    }
}
