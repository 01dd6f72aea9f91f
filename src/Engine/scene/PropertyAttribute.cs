using System;

namespace Engine
{
    /// <summary>Base of the attributes that tell a scene editor how to show a field; the engine itself reads none.</summary>
    [AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
    public abstract class PropertyAttribute : Attribute
    {
        /// <summary>Orders attributes of one field for an editor; lower first.</summary>
        public int order { get; set; }
    }
}
