using System;
using System.Collections;
using System.Reflection;
using System.Threading;
using Net.Event;
using Net.Share;
using Net.System;

namespace Net.Helper
{
    /// <summary>
    /// Finding sync variables, collecting their changes into sync buffers of [varint id][value]… and applying
    /// received buffers. Takes no locks: each table is collected and applied by one thread.
    /// </summary>
    public static partial class SyncVarHelper
    {
        /// <summary>The changes of one buffer fit one pooled segment of this size.</summary>
        public const int BufferSize = 65536;

        /// <summary>After a received value the variable is not collected for this long, so the value is not echoed back.</summary>
        public const uint HoldMilliseconds = 500;

        internal const string GeneratorMessage = Net.Client.ClientLog.Kept.SyncVarGenerator;

        internal static uint TickCount => unchecked((uint)Environment.TickCount64);

        /// <summary>Reports the template of a field or property through collect: a SyncVarInfo-typed member, or one marked SyncVar.</summary>
        public static void InitSyncVar(MemberInfo member, object target, Action<SyncVarInfo> onSyncVarCollect)
        {
            var memberType = member switch
            {
                FieldInfo field => field.FieldType,
                PropertyInfo property => property.PropertyType,
                _ => null,
            };
            if (memberType == null)
                return;
            if (typeof(SyncVarInfo).IsAssignableFrom(memberType))
            {
                // An auto-property's hidden field holds the same object as the property: one variable, not two.
                if (member is FieldInfo && member.IsDefined(typeof(global::System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
                    return;
                var holder = (SyncVarInfo)Activator.CreateInstance(memberType)!;
                holder.SetMemberInfo(member);
                onSyncVarCollect(holder);
                return;
            }
            var attribute = member.GetCustomAttribute<SyncVar>();
            if (attribute == null)
                return;
            var type = target.GetType();
            if (!SyncVarGetSetHelper.TryGetTemplate(type, member.Name, out var template))
                throw new Exception(GeneratorMessage);
            if (template.onValueChanged == null && !string.IsNullOrEmpty(attribute.hook))
            {
                var hook = type.GetMethod(attribute.hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    ?? throw new MissingMethodException(string.Format("{0} has no method {1} for the hook of {2}", type, attribute.hook, member.Name));
                if (hook.GetParameters().Length != 2)
                    throw new Exception(string.Format(Net.Client.ClientLog.Kept.HookParameters, type, hook.Name));
                template.onValueChanged = hook;
            }
            template.id = attribute.id;
            template.authorize = attribute.authorize;
            onSyncVarCollect(template);
        }

        /// <summary>The changed variables of the table as one sync buffer, or null. Changes that do not fit stay for the next check.</summary>
        public static byte[]? CheckSyncVar(bool isLocal, MyDictionary<ushort, SyncVarInfo> syncVarInfos) => CheckSyncVar(isLocal, syncVarInfos, TickCount);

        public static byte[]? CheckSyncVar(bool isLocal, MyDictionary<ushort, SyncVarInfo> syncVarInfos, uint tick)
        {
            byte[]? first = null;
            Collect(isLocal, syncVarInfos, tick, null, ref first);
            return first;
        }

        /// <summary>Every change of the table, in as many sync buffers as it takes, each handed to send; returns how many.</summary>
        public static int CheckSyncVar(bool isLocal, MyDictionary<ushort, SyncVarInfo> syncVarInfos, Action<byte[]> send) => CheckSyncVar(isLocal, syncVarInfos, TickCount, send);

        public static int CheckSyncVar(bool isLocal, MyDictionary<ushort, SyncVarInfo> syncVarInfos, uint tick, Action<byte[]> send)
        {
            byte[]? unused = null;
            return Collect(isLocal, syncVarInfos, tick, send, ref unused);
        }

        private static int Collect(bool isLocal, MyDictionary<ushort, SyncVarInfo> table, uint tick, Action<byte[]>? send, ref byte[]? first)
        {
            var entries = table.entries;
            int count = table.count;
            int buffers = 0;
            ISegment? segment = null;
            // The entry array, not an enumerator: a check without changes allocates nothing.
            for (int i = 0; i < count && entries != null; i++)
            {
                if (entries[i].hashCode < 0)
                    continue;
                var variable = entries[i].value;
                if (variable == null || variable.isDispose || !(isLocal || variable.authorize) || tick < variable.tick)
                    continue;
                if (TryWrite(variable, ref segment, tick))
                    continue;
                // The record did not fit behind the others: it opens the next buffer.
                buffers++;
                if (send == null)
                {
                    first = Finish(segment!);
                    return buffers;
                }
                send(Finish(segment!));
                segment = null;
                // In an empty segment a failure is the value's own, reported there.
                TryWrite(variable, ref segment, tick);
            }
            if (segment == null)
                return buffers;
            if (segment.Position == 0)
            {
                BufferPool.Push(segment);
                return buffers;
            }
            buffers++;
            var last = Finish(segment);
            if (send == null)
                first = last;
            else
                send(last);
            return buffers;
        }

        /// <summary>
        /// Writes the variable's change, if any. False only when the record failed behind other records, which
        /// may be a full segment; a failure in an empty segment is the value's own and is reported here.
        /// </summary>
        private static bool TryWrite(SyncVarInfo variable, ref ISegment? segment, uint tick)
        {
            int start = segment?.Position ?? 0;
            try
            {
                variable.CheckHandlerValue(ref segment, true);
                return true;
            }
            catch (Exception ex)
            {
                if (segment != null)
                    segment.Position = start;
                if (start > 0)
                    return false;
                ReportWriteFailure(variable, ex, tick);
                return true;
            }
        }

        private static void ReportWriteFailure(SyncVarInfo variable, Exception ex, uint tick)
        {
            // Still changed, so it is tried again; logged once and held, so a value that never serializes costs little.
            variable.tick = unchecked(tick + HoldMilliseconds);
            if (variable.writeFailed)
                return;
            variable.writeFailed = true;
            NDebug.LogError(string.Format(Net.Client.ClientLog.SyncVarWriteFailed, variable, ex.InnerException ?? ex));
        }

        private static byte[] Finish(ISegment segment)
        {
            segment.Count = segment.Position;
            return segment.ToArray(true, false);
        }

        /// <summary>Applies a received sync buffer to the table.</summary>
        public static void SyncVarHandler(MyDictionary<ushort, SyncVarInfo> syncVarDic, byte[] buffer) => SyncVarHandler(syncVarDic, buffer, TickCount);

        /// <summary>
        /// Applies the records in order. Records carry no length, so an id without a variable, or a value that
        /// cannot be read, ends the buffer there: what came before stays applied, the rest is dropped and counted.
        /// Values for a removed variable are read and dropped.
        /// </summary>
        public static void SyncVarHandler(MyDictionary<ushort, SyncVarInfo> syncVarDic, byte[] buffer, uint tick)
        {
            var reader = BufferPool.NewSegment(buffer, 0, buffer.Length, false);
            ISegment? segment = reader;
            while (reader.Position < buffer.Length)
            {
                int recordStart = reader.Position;
                ushort id;
                try
                {
                    id = reader.ReadUInt16();
                }
                catch (Exception)
                {
                    DropRest(buffer.Length - recordStart, Net.Client.ClientLog.SyncVarRecordIncomplete, tick);
                    return;
                }
                if (!syncVarDic.TryGetValue(id, out var variable) || variable == null)
                {
                    DropRest(buffer.Length - recordStart, string.Format(Net.Client.ClientLog.SyncVarUnknownId, id), tick);
                    return;
                }
                variable.tick = unchecked(tick + HoldMilliseconds);
                try
                {
                    if (variable.isDispose)
                        variable.SkipValue(reader);
                    else
                        variable.CheckHandlerValue(ref segment, false);
                }
                catch (Exception ex)
                {
                    DropRest(buffer.Length - recordStart, string.Format(Net.Client.ClientLog.SyncVarValueUnreadable, id, ex.Message), tick);
                    return;
                }
            }
        }

        // A peer's bad buffers are counted and logged at most once a second.
        private static long droppedBytes;
        private static int droppedBuffers;
        private static uint lastDropLog;
        private static int dropLogged;

        /// <summary>Bytes of received sync buffers dropped so far, for statistics.</summary>
        public static long DroppedBytes => Interlocked.Read(ref droppedBytes);

        private static void DropRest(int bytes, string reason, uint tick)
        {
            Interlocked.Add(ref droppedBytes, bytes);
            int buffers = Interlocked.Increment(ref droppedBuffers);
            uint last = Volatile.Read(ref lastDropLog);
            if (Volatile.Read(ref dropLogged) != 0 && unchecked(tick - last) < 1000)
                return;
            if (Interlocked.CompareExchange(ref lastDropLog, tick, last) != last)
                return;
            Volatile.Write(ref dropLogged, 1);
            Interlocked.Exchange(ref droppedBuffers, 0);
            NDebug.LogWarning(string.Format(Net.Client.ClientLog.SyncVarBufferDropped, bytes, reason, buffers));
        }

        /// <summary>
        /// Marks disposed every variable of the table that belongs to target. The table keeps each entry, now
        /// without the target: it is never sent again and the values that still arrive for it are dropped.
        /// </summary>
        public static void RemoveSyncVar(MyDictionary<ushort, SyncVarInfo> syncVarList, object target)
        {
            var entries = syncVarList.entries;
            int count = syncVarList.count;
            for (int i = 0; i < count && entries != null; i++)
            {
                if (entries[i].hashCode < 0)
                    continue;
                var variable = entries[i].value;
                if (variable != null && variable.EqualsTarget(target))
                    entries[i].value = variable.Detach();
            }
        }

        /// <summary>For accessors that compare lists: true when a is null; false when only b is; else element-wise by Equals.</summary>
        public static bool ALEquals(IList? a, IList? b)
        {
            if (a == null)
                return true;
            if (b == null || a.Count != b.Count)
                return false;
            for (int i = 0; i < a.Count; i++)
            {
                if (!Equals(a[i], b[i]))
                    return false;
            }
            return true;
        }

        /// <summary>Runs a hook on a received value; a failing hook is logged and the buffer goes on.</summary>
        public static void InvokeHook<V>(Action<V, V>? hook, V oldValue, V newValue)
        {
            if (hook == null)
                return;
            try
            {
                hook(oldValue, newValue);
            }
            catch (Exception ex)
            {
                NDebug.LogError(string.Format(Net.Client.ClientLog.SyncVarHookFailed, hook.Method, ex));
            }
        }
    }
}
