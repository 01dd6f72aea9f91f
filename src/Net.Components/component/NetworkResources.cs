/*
 * Loads the assets of the resource folders at creation and lets game code find them by number or
 * by reference. OnCreate puts the same record in objectRecords and dic, with ID equal to the array
 * index: the fourth loaded asset has ID 3.
 */
using System.Collections.Generic;
using Engine;
using System.Collections;

namespace Net.Component
{
    public class ObjectRecord
    {
        public int ID;
        public object? obj;
        public string? path;
    }

    /// <summary>Every asset of the resource folders by index, for game code that names assets by number.</summary>
    public class NetworkResources : SingleCase<NetworkResources>
    {
        public ObjectRecord[] objectRecords = global::System.Array.Empty<ObjectRecord>();
        /// <summary>
        /// Keys match by reference, so two assets that compare equal keep separate records.
        /// </summary>
        public readonly Dictionary<object, ObjectRecord> dic = new Dictionary<object, ObjectRecord>(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<string, ObjectRecord> dic1 = new Dictionary<string, ObjectRecord>();

        protected override void OnCreate()
        {
            base.OnCreate();
            // The base call returns normally for a duplicate too, so this check keeps it from
            // loading everything again.
            if (!ReferenceEquals(instance, this))
                return;
            var assets = Resources.LoadAll("");
            objectRecords = new ObjectRecord[assets.Length];
            for (int i = 0; i < assets.Length; i++)
            {
                var record = new ObjectRecord { ID = i, obj = assets[i] };
                objectRecords[i] = record;
                dic.Add(assets[i], record);
            }
        }

        public bool TryGetValue(object obj, out ObjectRecord? objectRecord) => dic.TryGetValue(obj, out objectRecord);

        public T? GetObject<T>(int index, string path) where T : class
        {
            // An index outside the array throws, and so does an asset of another type at the cast
            // below.
            var obj = objectRecords[index].obj;
            return obj is null ? null : (T)obj;
        }
    }
}
