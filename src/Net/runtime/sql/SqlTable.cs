using System;

namespace Net.SqlBuild
{
    /// <summary>Names the database table that a class maps to.</summary>
    [AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
    public sealed class SqlTable : Attribute
    {
        public string Name { get; set; }

        public SqlTable(string name) => Name = name;
    }
}
