/*
 * Mirrors a wrapped component's properties and method calls between clients. OnCreate fills the
 * cache from the component; SetProperty and Call then compare new values with that cache, store
 * them and pass the arguments to AddOperation, which queues an operation only for a local object.
 * OnNetworkOperationHandler is the way back: it finds the member by invoke id, decodes the
 * arguments, updates the same cache and applies them.
 */
using System;
using Net.Client;
using Net.Component;
using Net.EngineComponent;
using Net.Share;

namespace BuildComponent
{
    /// <summary>
    /// The pattern both wrappers share: a cache of the last arguments per member, properties applied at once and
    /// sent when they change, methods sent when an argument changes (or always) and run when their operation comes
    /// back, and received operations applied by invoke id.
    /// </summary>
    public abstract class BuildComponentBase<T> : NetworkBehaviour where T : global::Engine.Component
    {
        public T? self;
        public bool autoCheck;
        /// <summary>
        /// A property's value sits at its id, a method's arguments from id + 1 on: a method with id
        /// 7 and two arguments uses slots 8 and 9, so ids must leave room for them.
        /// </summary>
        public object?[] fields = Array.Empty<object?>();

        WrappedMember<T>?[]? byId;

        protected abstract WrappedMember<T>[] Members { get; }
        protected abstract int FieldCount { get; }

        protected override void OnCreate()
        {
            self = GetComponent<T>();
            // Sized before the check on self, so SetProperty and Call can index the cache even
            // when the component is absent.
            fields = new object?[FieldCount];
            if (self == null)
                return;
            foreach (var member in Members)
                if (member.Kind == WrappedKind.Property)
                    fields[member.Id] = member.Get!(self);
        }

        WrappedMember<T>? Find(int id)
        {
            if (byId == null)
            {
                // One slot longer than the cache, so an id equal to FieldCount still fits.
                var table = new WrappedMember<T>?[FieldCount + 1];
                foreach (var member in Members)
                    table[member.Id] = member;
                byId = table;
            }
            // The id can come from a received operation, so zero, negative and too large values
            // give null, as do gaps between ids.
            return id > 0 && id < byId.Length ? byId[id] : null;
        }

        protected void SetProperty(int id, object? value)
        {
            if (Equals(fields[id], value))
                return;
            fields[id] = value;
            if (self != null)
                Find(id)!.Apply(self, new[] { value });
            AddOperation(id, new[] { value });
        }

        protected void Call(int id, bool always, params object?[] args)
        {
            if (!always)
            {
                // Stays true for an empty argument list, so such a call is sent only with always
                // set.
                bool same = true;
                for (int i = 0; i < args.Length && same; i++)
                    same = Equals(fields[id + 1 + i], args[i]);
                if (same)
                    return;
            }
            // Call does not run the method here; it runs when the operation comes back through
            // OnNetworkOperationHandler.
            for (int i = 0; i < args.Length; i++)
                fields[id + 1 + i] = args[i];
            AddOperation(id, args);
        }

        protected void CallWithout(int id, bool always)
        {
            if (always)
                AddOperation(id, Array.Empty<object?>());
        }

        void AddOperation(int invokeId, object?[] args)
        {
            if (netObj == null || !netObj.IsLocal)
                return;
            var opt = new Operation(Command.BuildComponent, netObj.Identity)
            {
                uid = ClientBase.Instance?.UID ?? 0,
                index = netObj.registerObjectIndex,
                index1 = NetComponentID,
                index2 = invokeId,
                buffer = ArgumentCodec.Encode(args),
            };
            NetworkSceneManager.I?.AddOperation(opt);
        }

        public override void OnPropertyAutoCheck()
        {
            if (!autoCheck || self == null)
                return;
            // Polls for changes made directly on the component; SetProperty drops each value that
            // still equals its cached one.
            foreach (var member in Members)
                if (member.Kind == WrappedKind.Property)
                    SetProperty(member.Id, member.Get!(self));
        }

        /// <summary>A clip named in a received operation, for wrappers whose component holds clips.</summary>
        protected virtual global::Engine.AnimationClip? FindClip(string name) => null;

        public override void OnNetworkOperationHandler(Operation opt)
        {
            var member = Find(opt.index2);
            if (member == null || self == null)
                return;
            if (member.Parameters.Length == 0)
            {
                member.Apply(self, Array.Empty<object?>());
                return;
            }
            // The sender already applied its property in SetProperty, so its own echo is skipped;
            // an older echo could otherwise overwrite a newer value. Methods go on, since Call
            // left them unapplied.
            if (member.Kind == WrappedKind.Property)
            {
                var client = ClientBase.Instance;
                if (client != null && opt.uid == client.UID)
                    return;
            }
            if (!ArgumentCodec.TryDecode(opt.buffer, member.Parameters, FindClip, out var args))
                return;
            if (member.Kind == WrappedKind.Property)
            {
                // Caching the received value keeps a later SetProperty or auto check with the same
                // value from sending it again.
                fields[member.Id] = args[0];
            }
            else
            {
                for (int i = 0; i < args.Length; i++)
                    fields[member.Id + 1 + i] = args[i];
            }
            member.Apply(self, args);
        }
    }
}
