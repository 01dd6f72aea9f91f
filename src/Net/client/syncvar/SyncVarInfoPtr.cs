using System;
using Net.Helper;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// A generated accessor of one member of T. Writing (isWrite true): when the member differs from v, set v to
    /// the member's value and append [id][value], taking a pooled segment into the reference when it is none; when
    /// equal, write nothing. Reading: read the value at the segment's position, store it into v and the member, and
    /// call onValueChanged(old, new) when given. Values are written in V's bind encoding (through
    /// <see cref="SyncVarAccessor"/>), which is how a removed variable steps over its records.
    /// </summary>
    public delegate void SyncVarInfoDelegate<T, V>(T t, ref V v, ushort id, ref ISegment? segment, SyncVarInfo syncVar, bool isWrite, Action<V, V>? onValueChanged);

    /// <summary>A variable read and written through a generated accessor; T is the target type, V the member's type.</summary>
    public class SyncVarInfoPtr<T, V> : SyncVarInfo
    {
        public T target = default!;
        /// <summary>The last value sent or received.</summary>
        public V value = default!;
        public SyncVarInfoDelegate<T, V> action;
        public Action<V, V>? action1;

        public SyncVarInfoPtr(SyncVarInfoDelegate<T, V> action)
        {
            this.action = action;
        }

        /// <summary>The variable of one target; its current value is captured, so a value present at registration is not sent as a change.</summary>
        public override SyncVarInfo Clone(object target)
        {
            var typed = (T)target;
            Action<V, V>? hook = onValueChanged == null ? null : (Action<V, V>)Delegate.CreateDelegate(typeof(Action<V, V>), target, onValueChanged);
            V captured = default!;
            ISegment? scratch = BufferPool.Take(SyncVarHelper.BufferSize);
            var probe = new SyncVarInfo();
            try
            {
                action(typed, ref captured, id, ref scratch, probe, true, hook);
            }
            catch (SyncVarWriteException)
            {
                // Not capturable now (a null array, say): the first check reports it if it still cannot be written.
            }
            finally
            {
                scratch?.Dispose();
            }
            return new SyncVarInfoPtr<T, V>(action)
            {
                target = typed,
                id = id,
                authorize = authorize,
                action1 = hook,
                value = captured,
            };
        }

        public override void CheckHandlerValue(ref ISegment? segment, bool isWrite) => action(target, ref value, id, ref segment, this, isWrite, action1);

        public override void SetTarget(object? target) => this.target = target is T typed ? typed : default!;

        public override void SetDefaultValue() => value = default!;

        public override bool EqualsTarget(object? target) => Equals(this.target, target);

        internal override void SkipValue(ISegment segment) => SyncVarAccessor.Skip<V>(segment);

        internal override SyncVarInfo Detach()
        {
            // A bare copy: a table being read right now still sees this variable whole, only no longer due.
            isDispose = true;
            return new SyncVarInfoPtr<T, V>(action) { id = id, authorize = authorize, isDispose = true, tick = tick };
        }

        public override string ToString() =>
            string.Format("ID: {0} authorize: {1} target: {2}.{3} writeCount: {4} writeBytes: {5} readCount: {6} readBytes: {7}",
                id, authorize, typeof(T).Name, action.Method.Name, writeCount, writeBytes, readCount, readBytes);

        public override string ToColorString(string colorName) =>
            string.Format("<color={0}>ID:{1} {2}.{3}</color> <color=#B78024>writeCount:{4} writeBytes:{5} readCount:{6} readBytes:{7}</color>",
                colorName, id, typeof(T).Name, action.Method.Name, writeCount, writeBytes, readCount, readBytes);
    }
}
