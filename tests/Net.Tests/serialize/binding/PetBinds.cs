/*
 * Turns Pet values, arrays and lists into compact records and back, and lists the three binds in a
 * table keyed by type. A Pet record is one bitmap byte followed by the members whose bits are set;
 * the array and list binds write a count and hand each element to the Pet bind. The binds hold no
 * state, so a new one is created per element. A record carries no member names, so writing and
 * reading must test the same bits in the same order.
 */
using System;
using System.Collections.Generic;
using Net.Serialize;
using Net.System;
using Net.Tests.Serialize.Bindings;

namespace Net.Tests.Serialize.Bindings
{
    /// <summary>A game type with binds of its own, in the shape the bind generator writes.</summary>
    public struct Pet
    {
        public int id;
        public string? name;
    }

    public enum Mood
    {
        Calm,
        Happy,
        Angry,
    }

    public enum Weather
    {
        Sun,
        Rain,
    }
}

namespace Binding
{
    /// <summary>The test module's table: found by name beside the framework's, registered after it.</summary>
    public class BindingType : IBindingType
    {
        public int SortingOrder { get; private set; }

        public Dictionary<Type, Type> BindTypes { get; private set; }

        public BindingType()
        {
            SortingOrder = 1;
            BindTypes = new Dictionary<Type, Type>
            {
                { typeof(Pet), typeof(NetTestsSerializeBindingsPetBind) },
                { typeof(Pet[]), typeof(NetTestsSerializeBindingsPetArrayBind) },
                { typeof(List<Pet>), typeof(SystemCollectionsGenericListNetTestsSerializeBindingsPetBind) },
            };
        }
    }

    public readonly struct NetTestsSerializeBindingsPetBind : ISerialize<Pet>, ISerialize
    {
        public void Write(Pet value, ISegment stream)
        {
            // The bitmap comes first in the record but is known last, so a byte is skipped here
            // and filled in at the end. With id 5 and no name it becomes 0x80, with both members
            // 0xC0; a default Pet is the single byte 0.
            int start = stream.Position;
            stream.Position = start + 1;
            byte bits = 0;
            if (value.id != 0)
            {
                bits |= 0x80;
                stream.Write(value.id);
            }
            // An empty name is left out like a null one, so it reads back as null into a new Pet.
            if (!string.IsNullOrEmpty(value.name))
            {
                bits |= 0x40;
                stream.Write(value.name);
            }
            stream.Buffer[start] = bits;
        }

        public Pet Read(ISegment stream)
        {
            var value = default(Pet);
            Read(ref value, stream);
            return value;
        }

        /// <summary>
        /// Members whose bit is clear keep what value already held, so the caller passes a default
        /// Pet to get exactly the written one.
        /// </summary>
        public void Read(ref Pet value, ISegment stream)
        {
            byte bits = stream.ReadByte();
            if ((bits & 0x80) != 0)
                value.id = stream.ReadInt32();
            if ((bits & 0x40) != 0)
                value.name = stream.ReadString();
        }

        public ushort HashCode => 1001;

        public void WriteValue(object? value, ISegment stream) => Write((Pet)value!, stream);

        public object? ReadValue(ISegment stream) => Read(stream);
    }

    public readonly struct NetTestsSerializeBindingsPetArrayBind : ISerialize<Pet[]>, ISerialize
    {
        public void Write(Pet[] value, ISegment stream)
        {
            stream.Write(value.Length);
            foreach (var item in value)
                new NetTestsSerializeBindingsPetBind().Write(item, stream);
        }

        public Pet[] Read(ISegment stream)
        {
            int count = stream.ReadInt32();
            // The count comes from the data, so it is checked before the array is allocated; 1 is
            // the least a Pet record takes, its bitmap byte.
            BindRecord.CheckCount(stream, count, 1);
            var value = new Pet[count];
            for (int i = 0; i < value.Length; i++)
                new NetTestsSerializeBindingsPetBind().Read(ref value[i], stream);
            return value;
        }

        public ushort HashCode => 1002;

        public void WriteValue(object? value, ISegment stream) => Write((Pet[])value!, stream);

        public object? ReadValue(ISegment stream) => Read(stream);
    }

    public readonly struct SystemCollectionsGenericListNetTestsSerializeBindingsPetBind : ISerialize<List<Pet>>, ISerialize
    {
        public void Write(List<Pet> value, ISegment stream)
        {
            stream.Write(value.Count);
            foreach (var item in value)
                new NetTestsSerializeBindingsPetBind().Write(item, stream);
        }

        public List<Pet> Read(ISegment stream)
        {
            int count = stream.ReadInt32();
            BindRecord.CheckCount(stream, count, 1);
            var value = new List<Pet>(count);
            // A list gives no reference to its elements, so each struct is read whole and then
            // added.
            for (int i = 0; i < count; i++)
                value.Add(new NetTestsSerializeBindingsPetBind().Read(stream));
            return value;
        }

        public ushort HashCode => 1003;

        public void WriteValue(object? value, ISegment stream) => Write((List<Pet>)value!, stream);

        public object? ReadValue(ISegment stream) => Read(stream);
    }
}
