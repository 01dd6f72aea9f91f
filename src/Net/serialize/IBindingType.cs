using System;
using System.Collections.Generic;

namespace Net.Serialize
{
    /// <summary>A table of binds in one code module, registered in ascending <see cref="SortingOrder"/>.</summary>
    public interface IBindingType
    {
        int SortingOrder { get; }

        /// <summary>Bound type to bind type, in insertion order.</summary>
        Dictionary<Type, Type> BindTypes { get; }
    }
}
