/*
 * Supplies the objects that the sync variable tests register: some with marked fields and
 * properties, some with SyncVariable holders, and some made so that registration refuses them. A
 * variable's id is its key in a table, and id 0 leaves it to a collector. Hero mixes both kinds of
 * variable, and its Renames list records the calls of its name hook so that tests can check them.
 */
using System.Collections.Generic;
using Net.Share;

namespace Net.Tests.Client.SyncVars
{
    public enum Mood
    {
        Calm,
        /// <summary>
        /// 300 does not fit in one byte; an encoding that kept only the low byte would read back as
        /// 44.
        /// </summary>
        Angry = 300,
    }

    /// <summary>Members of every kind the generator reaches: public and private fields and properties, a hook, an enumeration.</summary>
    internal class Hero
    {
        [SyncVar(id = 3)] public int hp;
        [SyncVar(nameof(OnName), id = 4)] private string name = "";
        [SyncVar(id = 5)] public Vector3 Position { get; set; }
        [SyncVar(id = 6)] private List<int> Bag { get; set; } = new List<int>();
        [SyncVar(id = 7, authorize = false)] public float secret;
        [SyncVar(id = 9)] public Mood mood;
        [SyncVar(id = 10)] public int[]? marks;
        /// <summary>
        /// Shares id 12 with Holders.twelve, so a table given both targets keeps the one registered
        /// last.
        /// </summary>
        public SyncVariable<int> level = new SyncVariable<int>(1) { id = 12 };

        public readonly List<(string old, string now)> Renames = new();

        /// <summary>
        /// Setting the field here does not call OnName, so a local change adds nothing to Renames.
        /// </summary>
        public string Name { get => name; set => name = value; }
        public List<int> BagItems { get => Bag; set => Bag = value; }

        private void OnName(string old, string now) => Renames.Add((old, now));
    }

    /// <summary>Inherits Hero's non-private members; the private ones of Hero are not its own members.</summary>
    internal class Knight : Hero
    {
        [SyncVar(id = 8)] protected long gold;

        public long Gold { get => gold; set => gold = value; }
    }

    /// <summary>Variables numbered by a collector (id 0).</summary>
    internal sealed class Numbered
    {
        [SyncVar] public int a;
        [SyncVar] public string b = "";
        public SyncVariable<int> c = new SyncVariable<int>();
        public SyncVariable<int> D { get; set; } = new SyncVariable<int>();
    }

    internal struct Unbound
    {
        public int x { get; set; }
    }

    /// <summary>A value without a bind fails to write; the variable after it must still travel.</summary>
    internal sealed class Faulty
    {
        [SyncVar(id = 20)] public Unbound broken;
        [SyncVar(id = 21)] public int fine;
    }

    internal sealed class BadHook
    {
        /// <summary>
        /// The hook is found by name but takes one parameter instead of an old and a new value, so
        /// registration throws.
        /// </summary>
        [SyncVar(nameof(OneParameter), id = 30)] public int x;

        private void OneParameter(int v) { }
    }

    internal sealed class MissingHook
    {
        [SyncVar("Nowhere", id = 31)] public int x;
    }

    internal sealed class Holders
    {
        public SyncVariable<int> zero = new SyncVariable<int>(5);
        public SyncVariable<int> twelve = new SyncVariable<int>(5) { id = 12 };
        public SyncVariable<List<int>> list = new SyncVariable<List<int>>(new List<int> { 1 }) { id = 13 };
        public SyncVariable<string?> text = new SyncVariable<string?>("a") { id = 14 };
        public SyncVariable<int> after = new SyncVariable<int>(0) { id = 15 };
    }

    internal sealed class EmptyHolder
    {
        /// <summary>
        /// With no SyncVariable object there is no id to read, and registration fails with an error
        /// naming this field.
        /// </summary>
        public SyncVariable<int>? missing = null;
    }

    internal sealed class Big
    {
        [SyncVar(id = 40)] public string a = "";
        [SyncVar(id = 41)] public string b = "";
        [SyncVar(id = 42)] public string c = "";
        [SyncVar(id = 43)] public string d = "";
        [SyncVar(id = 44)] public string e = "";
        [SyncVar(id = 45)] public int small;
    }
}
