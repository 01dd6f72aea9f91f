using System;
using Engine;
using Net.Event;
using Net.Serialize;
using Net.Share;
using Net.System;

namespace BuildComponent
{
    /// <summary>
    /// The arguments of a mirrored call in the call-body form: a flags byte of 0, then per argument its bind code as a
    /// varint and its value. Every enumeration travels as its 32-bit value under code 20 and is read back as the
    /// declared parameter's enumeration; an animation clip travels as its name (string, code 13) and is found again
    /// by name on the receiver. Everything else uses the registered binds.
    /// </summary>
    public static class ArgumentCodec
    {
        public const ushort NullCode = 19;
        public const ushort EnumCode = 20;
        public const ushort StringCode = 13;
        const string EncodeFailed = Net.Component.ComponentTexts.Kept.EncodeFailed;
        const string DecodeFailed = Net.Component.ComponentTexts.Kept.DecodeFailed;

        /// <summary>The encoded arguments; an empty array (logged) when one has no bind.</summary>
        public static byte[] Encode(object?[] args)
        {
            var segment = BufferPool.Take();
            try
            {
                segment.WriteByte(0);
                foreach (var arg in args)
                {
                    switch (arg)
                    {
                        case null:
                            segment.Write(NullCode);
                            break;
                        case Enum value:
                            segment.Write(EnumCode);
                            segment.Write(value);
                            break;
                        case AnimationClip clip:
                            segment.Write(StringCode);
                            segment.Write(clip.name);
                            break;
                        default:
                            if (!NetConvertFast2.TypeToSerializeDict.TryGetValue(arg.GetType(), out var bind))
                                throw new NotSupportedException("no bind for " + arg.GetType());
                            segment.Write(bind.HashCode);
                            bind.WriteValue(arg, segment);
                            break;
                    }
                }
                return segment.ToArray(false, false);
            }
            catch (Exception ex)
            {
                NDebug.LogError(string.Format(EncodeFailed, null, 0) + ex);
                return Array.Empty<byte>();
            }
            finally
            {
                BufferPool.Push(segment);
            }
        }

        /// <summary>
        /// Reads exactly the declared parameters, each of its declared type; false for anything else (empty, cut,
        /// unknown code, wrong type, bytes left over), so the caller ignores the operation.
        /// </summary>
        public static bool TryDecode(byte[]? buffer, Type[] parameters, Func<string, AnimationClip?>? findClip, out object?[] args)
        {
            args = new object?[parameters.Length];
            if (buffer == null || buffer.Length == 0)
                return false;
            try
            {
                var segment = BufferPool.NewSegment(buffer, 0, buffer.Length, false);
                if (segment.ReadByte() != 0)
                    return false;
                for (int i = 0; i < parameters.Length; i++)
                {
                    if (segment.Position >= buffer.Length)
                        return false;
                    var declared = parameters[i];
                    ushort code = segment.ReadUInt16();
                    if (code == NullCode)
                    {
                        if (declared.IsValueType)
                            return false;
                        args[i] = null;
                    }
                    else if (declared.IsEnum)
                    {
                        if (code != EnumCode)
                            return false;
                        args[i] = segment.ReadEnum(declared);
                    }
                    else if (declared == typeof(AnimationClip))
                    {
                        if (code != StringCode)
                            return false;
                        var clip = findClip?.Invoke(segment.ReadString());
                        if (clip == null)
                            return false;
                        args[i] = clip;
                    }
                    else
                    {
                        if (!NetConvertFast2.HashToTypeDict.TryGetValue(code, out var type) || type != declared ||
                            !NetConvertFast2.TypeToSerializeDict.TryGetValue(type, out var bind))
                            return false;
                        args[i] = bind.ReadValue(segment);
                    }
                    if (segment.Position > buffer.Length)
                        return false;
                }
                return segment.Position == buffer.Length;
            }
            catch (Exception ex)
            {
                NDebug.LogError(string.Format(DecodeFailed, null, 0) + ex.Message);
                return false;
            }
        }
    }
}
