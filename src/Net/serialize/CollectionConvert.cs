using System.Collections;
using System.Collections.Generic;

namespace Net.Serialize
{
    /// <summary>Fills collections that are not lists (sets and the like) with the elements read into a list.</summary>
    public class CollectionConvertBase
    {
        public virtual void Convert(object obj, IList array)
        {
        }
    }

    public class CollectionConvert<T> : CollectionConvertBase
    {
        public override void Convert(object obj, IList array)
        {
            if (obj is not ICollection<T> collection)
                return;
            for (int i = 0; i < array.Count; i++)
                collection.Add((T)array[i]!);
        }
    }
}
