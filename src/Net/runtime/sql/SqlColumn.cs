using System;

namespace Net.SqlBuild
{
    /// <summary>Describes the database column that a field or property maps to.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
    public sealed class SqlColumn : Attribute
    {
        public string? Name { get; set; }
        public bool IsPrimaryKey { get; set; }
        public int Length { get; set; }
        public bool NotNull { get; set; }
        public string? Description { get; set; }
    }
}
