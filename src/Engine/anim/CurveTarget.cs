/*
 * Turns the text of a curve's property, such as "color.r", into a reflected member and a channel
 * index, and moves that member's value between a component and a span of floats. Instances come
 * only from TryParse, which splits the text, lets Find choose a property or field, and lets
 * ChannelIndex check the suffix. Read and Write always handle the whole member, so changing one
 * channel means reading all of them, replacing one slot and writing them back. Both use the slot
 * order that ChannelIndex hands out.
 */
using System;
using System.Reflection;

namespace Engine
{
    /// <summary>
    /// The member a curve keys: a public readable and writable property or field of a component, of a float,
    /// vector, quaternion or colour type, and which channel of it ("x".."w", "r".."a"; none for a float).
    /// </summary>
    internal sealed class CurveTarget
    {
        public enum ValueKind { Float, Vector2, Vector3, Vector4, Quaternion, Color }

        /// <summary>
        /// Exactly one of these two is set, because Find passes null for the other; Read and Write
        /// rely on that when they fall back to the field.
        /// </summary>
        private readonly PropertyInfo? _property;
        private readonly FieldInfo? _field;

        private CurveTarget(string member, ValueKind kind, PropertyInfo? property, FieldInfo? field)
        {
            Member = member;
            Kind = kind;
            _property = property;
            _field = field;
        }

        public string Member { get; }
        public ValueKind Kind { get; }

        /// <summary>
        /// The shortest span Read and Write can work with; a shorter one fails on indexing.
        /// Vector4, Quaternion and Color share the last case.
        /// </summary>
        public int Channels => Kind switch
        {
            ValueKind.Float => 1,
            ValueKind.Vector2 => 2,
            ValueKind.Vector3 => 3,
            _ => 4,
        };

        /// <summary>Splits "member.channel" and finds the member on <paramref name="type"/>.</summary>
        public static bool TryParse(Type type, string property, out (CurveTarget Target, int Channel) parsed, out string? error)
        {
            parsed = default;
            // The last dot splits, so "color.a" gives "color" and "a", while a name without a dot
            // gets an empty channel, valid only for a float. In "a.b.x" the member is "a.b",
            // looked up as one name: nested paths are not walked.
            int dot = property.LastIndexOf('.');
            string member = dot < 0 ? property : property[..dot];
            string channel = dot < 0 ? "" : property[(dot + 1)..];
            var target = Find(type, member);
            if (target == null)
            {
                error = type.Name + " has no public readable and writable float, vector, quaternion or colour member '" + member + "'.";
                return false;
            }
            int index = ChannelIndex(target.Kind, channel);
            if (index < 0)
            {
                error = "'" + property + "' names no channel of " + type.Name + "." + member + " (a " + target.Kind + ").";
                return false;
            }
            parsed = (target, index);
            error = null;
            return true;
        }

        public void Read(Component component, Span<float> values)
        {
            // The boxed value's runtime type picks the case, and slots past the member's channels
            // keep what they held.
            object? boxed = _property != null ? _property.GetValue(component) : _field!.GetValue(component);
            switch (boxed)
            {
                case float f: values[0] = f; break;
                case Vector2 v: values[0] = v.x; values[1] = v.y; break;
                case Vector3 v: values[0] = v.x; values[1] = v.y; values[2] = v.z; break;
                case Vector4 v: values[0] = v.x; values[1] = v.y; values[2] = v.z; values[3] = v.w; break;
                case Quaternion q: values[0] = q.x; values[1] = q.y; values[2] = q.z; values[3] = q.w; break;
                case Color c: values[0] = c.r; values[1] = c.g; values[2] = c.b; values[3] = c.a; break;
            }
        }

        public void Write(Component component, ReadOnlySpan<float> values)
        {
            // The boxed type must match the member's declared type for SetValue to accept it,
            // which holds because Kind was derived from that type.
            object boxed = Kind switch
            {
                ValueKind.Float => values[0],
                ValueKind.Vector2 => new Vector2(values[0], values[1]),
                ValueKind.Vector3 => new Vector3(values[0], values[1], values[2]),
                ValueKind.Vector4 => new Vector4(values[0], values[1], values[2], values[3]),
                ValueKind.Quaternion => BlendedRotation(values),
                _ => new Color(values[0], values[1], values[2], values[3]),
            };
            if (_property != null) _property.SetValue(component, boxed);
            else _field!.SetValue(component, boxed);
        }

        // Channels mixed one by one leave a quaternion off unit length; a degenerate mix means no turn.
        private static Quaternion BlendedRotation(ReadOnlySpan<float> v)
        {
            var q = new Quaternion(v[0], v[1], v[2], v[3]);
            // For example, (0, 0, 0, 2) has length 2 and becomes (0, 0, 0, 1). The threshold
            // avoids dividing by a length near zero.
            float length = MathF.Sqrt(Quaternion.Dot(q, q));
            return length < 1e-6f ? Quaternion.identity : new Quaternion(q.x / length, q.y / length, q.z / length, q.w / length);
        }

        /// <summary>
        /// A property wins over a field. CanWrite is also true for a non-public setter, hence the
        /// GetSetMethod check; read-only and constant fields are passed over, as are types KindOf
        /// does not know.
        /// </summary>
        private static CurveTarget? Find(Type type, string member)
        {
            const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
            var property = type.GetProperty(member, Public);
            if (property != null && property.CanRead && property.CanWrite && property.GetIndexParameters().Length == 0 &&
                property.GetSetMethod() != null && KindOf(property.PropertyType) is ValueKind pk)
                return new CurveTarget(member, pk, property, null);
            var field = type.GetField(member, Public);
            if (field != null && !field.IsInitOnly && !field.IsLiteral && KindOf(field.FieldType) is ValueKind fk)
                return new CurveTarget(member, fk, null, field);
            return null;
        }

        private static ValueKind? KindOf(Type t) =>
            t == typeof(float) ? ValueKind.Float :
            t == typeof(Vector2) ? ValueKind.Vector2 :
            t == typeof(Vector3) ? ValueKind.Vector3 :
            t == typeof(Vector4) ? ValueKind.Vector4 :
            t == typeof(Quaternion) ? ValueKind.Quaternion :
            t == typeof(Color) ? ValueKind.Color : null;

        private static int ChannelIndex(ValueKind kind, string channel)
        {
            if (kind == ValueKind.Float) return channel.Length == 0 ? 0 : -1;
            string names = kind == ValueKind.Color ? "rgba" : "xyzw";
            int count = kind switch { ValueKind.Vector2 => 2, ValueKind.Vector3 => 3, _ => 4 };
            // A missing or longer channel gives -1, which passes the count test below unchanged.
            // "z" on a Vector2 gives 2, not below its count of 2, so it is refused too. Matching
            // is case-sensitive.
            int i = channel.Length == 1 ? names.IndexOf(channel[0]) : -1;
            return i < count ? i : -1;
        }
    }
}
