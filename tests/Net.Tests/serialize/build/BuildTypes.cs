using System;
using System.Collections.Generic;
using Net.Serialize;

namespace Net.Tests.Serialize.Build
{
    // Game types for the bind generator. They are given to the generator only by the tests of this folder,
    // so no other table of binds in the process lists them.

    public enum Rank
    {
        None,
        Bronze,
        Gold,
    }

    public struct Stats
    {
        public int hp;
        public float speed;
        public Rank rank;
    }

    public class Item
    {
        public int id;
        public string? name;
        public int[]? tags;
        public Outer.Gem gem;
    }

    public class Outer
    {
        /// <summary>A nested type: its bind names drop the "+", its code names use ".".</summary>
        public struct Gem
        {
            public int carat;
        }
    }

    /// <summary>Every member kind: base values, arrays, lists, a custom collection, dictionaries, nested records.</summary>
    public class Hero
    {
        public int level;
        public bool alive;
        public string? title;
        public long gold;
        public double ratio;
        public decimal price;
        public DateTime born;
        public char mark;
        public Rank rank;
        public Vector3 position;
        public Stats stats;
        public Item? weapon;
        public Item[]? bag;
        public byte[]? blob;
        public string[]? names;
        public Rank[]? ranks;
        public List<Item>? party;
        public List<int>? scores;
        public HashSet<string>? badges;
        public Dictionary<string, int>? counts;
        public Dictionary<int, Item>? items;
        public int Energy { get; set; }
        [global::Net.Serialize.NonSerialized]
        public int skipped;
        public int ReadOnlyView => level;
        public readonly int fixedValue = 7;
    }

    /// <summary>For the fast format: plain members in the section, the others behind presence flags.</summary>
    public class Runner
    {
        public int id;
        public bool on;
        public double speed;
        public decimal cost;
        public DateTime at;
        public Rank rank;
        public string? name;
        public int[]? laps;
        public string[]? tags;
        public List<float>? splits;
        public List<string>? notes;
        public Item? shoe;
        public Stats stats;
        public Dictionary<int, string>? marks;
    }

    public class Guild
    {
        public HashSet<string>? badges;
        public Dictionary<string, int>? counts;
    }

    /// <summary>Contains itself: its binds guard their depth.</summary>
    public class Node
    {
        public int value;
        public Node? next;
        public List<Node>? children;
    }

    public class Empty
    {
    }

    /// <summary>Three base members and one class member.</summary>
    public class Small
    {
        public int a;
        public float b;
        public string? c;
        public Item? d;
    }

    /// <summary>Nine members: the ninth is flagged in the second bitmap byte.</summary>
    public struct Nine
    {
        public byte m0, m1, m2, m3, m4, m5, m6, m7, m8;
    }

    /// <summary>Only plain members: the fast format writes them back to back.</summary>
    public class Plain
    {
        public int a;
        public bool b;
        public string? c;
    }

    /// <summary>Members whose names are keywords of the source language.</summary>
    public class Keywords
    {
        public int @class;
        public string? @event;
        public List<int>? @params;
    }

    /// <summary>A dictionary member before a collection member.</summary>
    public class Ledger
    {
        public Dictionary<int, string>? entries;
        public HashSet<int>? seen;
    }

    public class WithNullable
    {
        public int? maybe;
    }

    public class WithObject
    {
        public object? any;
    }

    public class WithInterfaces
    {
        public List<IDisposable>? handles;
    }

    public class Orphan
    {
        public Unbound? lost;
    }

    /// <summary>Has no binds, and none are generated for it.</summary>
    public class Unbound
    {
        public int x;
    }
}

namespace Net.Tests.Serialize.Build.@fixed
{
    /// <summary>A type and a namespace named like keywords of the source language.</summary>
    public class @checked
    {
        public int @base;
    }
}
