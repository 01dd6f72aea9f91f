using System;
using System.Reflection;
using Net.Helper;
using Net.Serialize;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// An explicit value holder that serializes itself: a field or property of this type is a sync variable
    /// without an attribute. Setting <see cref="Value"/> or calling <see cref="Set"/> marks it changed until
    /// the next write check that runs while it is due.
    /// </summary>
    public class SyncVariable<T> : SyncVarInfo
    {
        public T value = default!;
        public bool isChanged;
        public object? target;
        public MemberInfo? memberInfo;

        public Action<T, T>? OnValueChanged { get; set; }

        public SyncVariable() { }

        public SyncVariable(T value)
        {
            this.value = value;
        }

        public SyncVariable(Action<T, T> onValueChanged)
        {
            OnValueChanged = onValueChanged;
        }

        public SyncVariable(T value, Action<T, T> onValueChanged)
        {
            this.value = value;
            OnValueChanged = onValueChanged;
        }

        public T Value
        {
            get => value;
            set
            {
                var old = this.value;
                isChanged = true;
                this.value = value;
                OnValueChanged?.Invoke(old, value);
            }
        }

        /// <summary>Marks a value changed in place (a list that gained an item, say) so that it is sent.</summary>
        public override void Set()
        {
            isChanged = true;
            OnValueChanged?.Invoke(value, value);
        }

        public override void CheckHandlerValue(ref ISegment? segment, bool isWrite)
        {
            if (isWrite)
            {
                if (!isChanged)
                    return;
                segment ??= BufferPool.Take(SyncVarHelper.BufferSize);
                SyncVarAccessor.WriteRecord(segment, id, value, this, WriteBody, true);
                isChanged = false;
                return;
            }
            var old = value;
            value = ReadBody(segment!);
            SyncVarHelper.InvokeHook(OnValueChanged, old, value);
        }

        private static void WriteBody(ISegment segment, T value)
        {
            // Null writes nothing, which the record's check reports as a failure: the reader could not find its place.
            if (value is not null)
                NetConvertBinary.WriteIndexedBody(segment, value, false, true);
        }

        private static T ReadBody(ISegment segment) => NetConvertBinary.DeserializeObject<T>(segment, false, false, true);

        internal override void SkipValue(ISegment segment) => ReadBody(segment);

        internal override SyncVarInfo Detach()
        {
            // The table keeps a bare copy: this object belongs to the target, and its callback is often bound to it.
            isDispose = true;
            return new SyncVariable<T> { id = id, authorize = authorize, isDispose = true, tick = tick };
        }

        /// <summary>The target's own variable object (not a copy), now pointing at the target.</summary>
        public override SyncVarInfo Clone(object target)
        {
            object? own = memberInfo switch
            {
                FieldInfo field => field.GetValue(target),
                PropertyInfo property => property.GetValue(target),
                _ => null,
            };
            if (own == null)
                throw new InvalidOperationException(string.Format("{0}.{1} holds no SyncVariable object; create it before registering the target", target.GetType(), memberInfo?.Name));
            var variable = (SyncVariable<T>)own;
            variable.target = target;
            variable.memberInfo = memberInfo;
            return variable;
        }

        public override void SetTarget(object? target) => this.target = target;

        public override void SetMemberInfo(MemberInfo memberInfo) => this.memberInfo = memberInfo;

        public override bool EqualsTarget(object? target) => Equals(this.target, target);

        public override string ToString() =>
            string.Format("ID: {0} authorize: {1} target: {2}.{3}", id, authorize, target?.GetType().Name, memberInfo?.Name);
    }
}
