using System;
using System.Collections.Generic;
using Net.Serialize;

namespace Net.Tests.Serialize
{
    /// <summary>Game-side types of the serializer tests, registered once for the whole test run.</summary>
    internal static class UserTypes
    {
        private static readonly object gate = new object();
        private static bool done;

        public static void Register()
        {
            lock (gate)
            {
                if (done)
                    return;
                done = true;
                NetConvertBinary.AddSerializeType<Animal>();
                NetConvertBinary.AddSerializeType<Dog>();
                NetConvertBinary.AddSerializeType<Zoo>();
                NetConvertBinary.AddSerializeType<GameItem>();
                NetConvertBinary.AddSerializeType<SmallObject>();
            }
        }
    }

    public class Empty
    {
    }

    public class Nine
    {
        public int a, b, c, d, e, f, g, h, i;
    }

    public class Floats
    {
        public float f;
    }

    public class Defaults
    {
        public int a = 7;
    }

    public class VectorListHolder
    {
        public List<Vector3>? items;
    }

    public class Bag
    {
        public List<int>? numbers;
        public HashSet<int>? set;
        public List<GameItem?>? items;
        public HashSet<GameItem>? itemSet;
        public Dictionary<string, GameItem>? map;
        public Dictionary<int, List<int>>? lists;
        public Queue<int>? queue;
        public DayOfWeek days;
        public string[]? texts;
    }

    public class Animal
    {
        public string? name;
    }

    public class Dog : Animal
    {
        public int bark;
    }

    public class Zoo
    {
        public Animal? animal;
    }

    public class Zoo2
    {
        public Unregistered? item;
    }

    public class BadKeys
    {
        public Dictionary<Vector3, int>? map;
    }

    public class Unregistered
    {
        public int x;
    }

    public class Node
    {
        public Node? next;
    }

    /// <summary>The seven-member object of the benchmarks and round-trip tests.</summary>
    public class SmallObject
    {
        public int id;
        public string? name;
        public float speed;
        public bool alive;
        public long score;
        public Vector3 position;
        public byte[]? data;
    }
}
