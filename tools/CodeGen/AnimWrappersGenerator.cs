/*
 * Builds the C# source of two partial wrapper classes from tables of engine members. Files hands
 * the Animator and Animation tables to Generate, which walks the members once and makes two pieces
 * of text for each: an entry for the generated Table and a public property or method that refers
 * to the entry by its number. The numbers come from a running counter, so adding, removing or
 * moving a row, or changing its parameters, shifts the ids and slots of the members after it. The
 * readers are copied into the class as written and take no number.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace CodeGen
{
    /// <summary>
    /// The animation wrappers' members, NetworkAnimator.Members.cs and NetworkAnimation.Members.cs. Each wrapped
    /// member takes numbers from one counter in declaration order: a property one (its invoke id and its cache
    /// slot), a method with n parameters n + 1 (the id, then one slot per parameter), a method without parameters one.
    /// </summary>
    internal static class AnimWrappersGenerator
    {
        /// <summary>
        /// Static fields are initialised from top to bottom, but the tables below call just static
        /// methods, so they do not depend on this one.
        /// </summary>
        static readonly string Header = GeneratedFile.Header("AnimWrappersGenerator.cs");
        const string Folder = "src/Net.Components/anim/";

        enum Kind
        {
            /// <summary>
            /// Becomes a get and set pair; Type is used and Parameters stays empty.
            /// </summary>
            Property,
            /// <summary>
            /// Becomes a void method that lets its caller choose the always flag.
            /// </summary>
            Method,
            /// <summary>
            /// Numbered and listed like a method, but the generated call passes true where a method
            /// passes on always.
            /// </summary>
            Trigger,
        }

        /// <summary>A wrapped member: a property with its type, or a method with its parameters ("type name").</summary>
        sealed record Wrapped(Kind Kind, string Name, string Type, (string Type, string Name)[] Parameters);

        /// <summary>The wrapper class, the engine type it wraps, its wrapped members and the reads it forwards as they are.</summary>
        sealed record Wrapper(string Class, string Engine, Wrapped[] Members, string[] Readers);

        /// <summary>
        /// The name must match the engine's property, because the generated lambdas read and assign
        /// it directly.
        /// </summary>
        static Wrapped Property(string name, string type) => new Wrapped(Kind.Property, name, type, Array.Empty<(string, string)>());

        /// <summary>
        /// "void" just fills the Type field: Generate reads Type for properties alone and writes
        /// void for methods itself.
        /// </summary>
        static Wrapped Method(string name, params string[] parameters) => new Wrapped(Kind.Method, name, "void", Split(parameters));

        // A trigger is an event, not a state: repeating one is never a duplicate.
        static Wrapped Trigger(string name, params string[] parameters) => new Wrapped(Kind.Trigger, name, "void", Split(parameters));

        /// <summary>
        /// Cuts at the first space: "float dampTime" becomes ("float", "dampTime"). The type must
        /// therefore be written without a space inside, as a generic type with two arguments might
        /// have, and an entry with no space at all throws.
        /// </summary>
        static (string Type, string Name)[] Split(string[] parameters) =>
            parameters.Select(p => (p[..p.IndexOf(' ')], p[(p.IndexOf(' ') + 1)..])).ToArray();

        /// <summary>
        /// Overloads are rows of their own. The four properties take 1 to 4; SetFloat(string,
        /// float) takes id 5 with slots 6 and 7; the next one, with four parameters, takes id 8
        /// with slots 9 to 12; SetFloat(int, float) follows at 13. A new member placed last leaves
        /// the existing numbers alone, while a reader can go anywhere in its list.
        /// </summary>
        static readonly Wrapper Animator = new Wrapper("NetworkAnimator", "Animator",
            new[]
            {
                Property("applyRootMotion", "bool"),
                Property("updateMode", "AnimatorUpdateMode"),
                Property("speed", "float"),
                Property("cullingMode", "AnimatorCulling"),
                Method("SetFloat", "string name", "float value"),
                Method("SetFloat", "string name", "float value", "float dampTime", "float deltaTime"),
                Method("SetFloat", "int id", "float value"),
                Method("SetFloat", "int id", "float value", "float dampTime", "float deltaTime"),
                Method("SetBool", "string name", "bool value"),
                Method("SetBool", "int id", "bool value"),
                Method("SetInteger", "string name", "int value"),
                Method("SetInteger", "int id", "int value"),
                Trigger("SetTrigger", "string name"),
                Trigger("SetTrigger", "int id"),
                Trigger("ResetTrigger", "string name"),
                Trigger("ResetTrigger", "int id"),
                Method("SetIKPosition", "IKGoal goal", "Vector3 goalPosition"),
                Method("SetIKRotation", "IKGoal goal", "Quaternion goalRotation"),
                Method("SetIKPositionWeight", "IKGoal goal", "float value"),
                Method("SetIKRotationWeight", "IKGoal goal", "float value"),
                Method("SetIKHintPosition", "IKHint hint", "Vector3 hintPosition"),
                Method("SetIKHintPositionWeight", "IKHint hint", "float value"),
                Method("SetLookAtPosition", "Vector3 lookAtPosition"),
                Method("SetLookAtWeight", "float weight"),
                Method("SetLookAtWeight", "float weight", "float bodyWeight"),
                Method("SetLookAtWeight", "float weight", "float bodyWeight", "float headWeight"),
                Method("SetLookAtWeight", "float weight", "float bodyWeight", "float headWeight", "float eyesWeight"),
                Method("SetLookAtWeight", "float weight", "float bodyWeight", "float headWeight", "float eyesWeight", "float clampWeight"),
                Method("SetBoneLocalRotation", "HumanBone humanBoneId", "Quaternion rotation"),
                Method("InterruptMatchTarget"),
                Method("CrossFadeInFixedTime", "string stateName", "float fixedTransitionDuration"),
                Method("CrossFadeInFixedTime", "string stateName", "float fixedTransitionDuration", "int layer"),
                Method("CrossFadeInFixedTime", "string stateName", "float fixedTransitionDuration", "int layer", "float fixedTimeOffset"),
                Method("CrossFadeInFixedTime", "string stateName", "float fixedTransitionDuration", "int layer", "float fixedTimeOffset", "float normalizedTransitionTime"),
                Method("CrossFadeInFixedTime", "int stateHashName", "float fixedTransitionDuration", "int layer", "float fixedTimeOffset"),
                Method("CrossFadeInFixedTime", "int stateHashName", "float fixedTransitionDuration", "int layer"),
                Method("CrossFadeInFixedTime", "int stateHashName", "float fixedTransitionDuration"),
                Method("CrossFade", "string stateName", "float normalizedTransitionDuration", "int layer", "float normalizedTimeOffset"),
                Method("CrossFade", "string stateName", "float normalizedTransitionDuration", "int layer"),
                Method("CrossFade", "string stateName", "float normalizedTransitionDuration"),
                Method("CrossFade", "string stateName", "float normalizedTransitionDuration", "int layer", "float normalizedTimeOffset", "float normalizedTransitionTime"),
                Method("CrossFade", "int stateHashName", "float normalizedTransitionDuration", "int layer", "float normalizedTimeOffset"),
                Method("CrossFade", "int stateHashName", "float normalizedTransitionDuration", "int layer"),
                Method("CrossFade", "int stateHashName", "float normalizedTransitionDuration"),
                Method("PlayInFixedTime", "string stateName", "int layer"),
                Method("PlayInFixedTime", "string stateName"),
                Method("PlayInFixedTime", "string stateName", "int layer", "float fixedTime"),
                Method("PlayInFixedTime", "int stateNameHash", "int layer"),
                Method("PlayInFixedTime", "int stateNameHash"),
                Method("Play", "string stateName", "int layer"),
                Method("Play", "string stateName"),
                Method("Play", "string stateName", "int layer", "float normalizedTime"),
                Method("Play", "int stateNameHash", "int layer"),
                Method("Play", "int stateNameHash"),
                Method("Rebind"),
            },
            new[]
            {
                "public float GetFloat(string name) => self!.GetFloat(name);",
                "public float GetFloat(int id) => self!.GetFloat(id);",
                "public bool GetBool(string name) => self!.GetBool(name);",
                "public bool GetBool(int id) => self!.GetBool(id);",
                "public int GetInteger(string name) => self!.GetInteger(name);",
                "public int GetInteger(int id) => self!.GetInteger(id);",
                "public bool IsParameterControlledByCurve(string name) => self!.IsParameterControlledByCurve(name);",
                "public bool IsParameterControlledByCurve(int id) => self!.IsParameterControlledByCurve(id);",
                "public Vector3 GetIKPosition(IKGoal goal) => self!.GetIKPosition(goal);",
                "public Quaternion GetIKRotation(IKGoal goal) => self!.GetIKRotation(goal);",
                "public float GetIKPositionWeight(IKGoal goal) => self!.GetIKPositionWeight(goal);",
                "public float GetIKRotationWeight(IKGoal goal) => self!.GetIKRotationWeight(goal);",
                "public Vector3 GetIKHintPosition(IKHint hint) => self!.GetIKHintPosition(hint);",
                "public float GetIKHintPositionWeight(IKHint hint) => self!.GetIKHintPositionWeight(hint);",
                "public AnimatorBehaviour[] GetBehaviours(int fullPathHash, int layerIndex) => self!.GetBehaviours(fullPathHash, layerIndex);",
                "public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => self!.GetCurrentAnimatorStateInfo(layerIndex);",
                "public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => self!.GetNextAnimatorStateInfo(layerIndex);",
                "public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex) => self!.GetAnimatorTransitionInfo(layerIndex);",
                "public int GetCurrentAnimatorClipInfoCount(int layerIndex) => self!.GetCurrentAnimatorClipInfoCount(layerIndex);",
                "public int GetNextAnimatorClipInfoCount(int layerIndex) => self!.GetNextAnimatorClipInfoCount(layerIndex);",
                "public AnimatorParameter GetParameter(int index) => self!.GetParameter(index);",
                "public Transform? GetBoneTransform(HumanBone humanBoneId) => self!.GetBoneTransform(humanBoneId);",
            });

        /// <summary>
        /// The five properties take 1 to 5, Stop takes id 6 with slot 7, Rewind id 8 with slot 9,
        /// and Play without parameters just 10. The last row, RemoveClip, has id 39 and slot 40,
        /// which makes CacheSize 41. The type of clip is the one nullable type here and goes
        /// through its own path in Generate.
        /// </summary>
        static readonly Wrapper Animation = new Wrapper("NetworkAnimation", "Animation",
            new[]
            {
                Property("clip", "AnimationClip?"),
                Property("playAutomatically", "bool"),
                Property("wrapMode", "WrapMode"),
                Property("animatePhysics", "bool"),
                Property("cullingType", "AnimationCulling"),
                Method("Stop", "string name"),
                Method("Rewind", "string name"),
                Method("Play"),
                Method("Play", "PlayMode mode"),
                Method("Play", "string animation"),
                Method("CrossFade", "string animation"),
                Method("CrossFade", "string animation", "float fadeLength"),
                Method("Blend", "string animation"),
                Method("Blend", "string animation", "float targetWeight"),
                Method("CrossFadeQueued", "string animation"),
                Method("CrossFadeQueued", "string animation", "float fadeLength"),
                Method("CrossFadeQueued", "string animation", "float fadeLength", "QueueMode queue"),
                Method("PlayQueued", "string animation"),
                Method("PlayQueued", "string animation", "QueueMode queue"),
                Method("RemoveClip", "string clipName"),
            },
            new[]
            {
                "public IEnumerator<AnimationState> GetEnumerator() => self!.GetEnumerator();",
                "public AnimationClip? GetClip(string name) => self!.GetClip(name);",
            });

        /// <summary>
        /// Returns the paths and texts without writing them to disk. A further wrapper needs its
        /// own table and a place in this array.
        /// </summary>
        public static IReadOnlyList<GeneratedFile> Files() =>
            new[] { Animator, Animation }.Select(w => new GeneratedFile(Folder + w.Class + ".Members.cs", Generate(w))).ToArray();

        /// <summary>
        /// The table entries and the public members are collected in one pass, so that both sides
        /// of a member carry the same number.
        /// </summary>
        static string Generate(Wrapper wrapper)
        {
            string engine = wrapper.Engine;
            // The next free number. Starting at 1 keeps slot 0 out of use.
            int n = 1;
            // The highest number in use as a cache slot. It can stay behind n, because a method
            // without parameters takes an id but has no value to cache: Rebind, the last row of
            // Animator, gets an id equal to CacheSize, one past the last slot.
            int top = 0;
            var entries = new List<string>();
            var api = new List<string>();
            foreach (var m in wrapper.Members)
            {
                if (m.Kind == Kind.Property)
                {
                    string t = m.Type;
                    // The cast to a non-nullable type gets a "!" to quiet the compiler's null
                    // warning; it checks nothing at run time. A type such as "AnimationClip?"
                    // accepts null and goes without.
                    string bang = t.EndsWith('?') ? "" : "!";
                    // For speed this gives Property(3, "speed", typeof(float), s => s.speed, (s,
                    // v) => s.speed = (float)v!). The question mark is trimmed inside typeof,
                    // because C# does not allow typeof on a nullable reference type, but it stays
                    // in the cast.
                    entries.Add($"            WrappedMember<{engine}>.Property({n}, \"{m.Name}\", typeof({t.TrimEnd('?')}), s => s.{m.Name}, (s, v) => s.{m.Name} = ({t})v{bang}),");
                    // The getter reads the engine object directly, while the setter goes through
                    // SetProperty with the number of the table entry, so the two must use the same
                    // n.
                    api.Add($"        public {t} {m.Name}\n        {{\n            get => self!.{m.Name};\n            set => SetProperty({n}, value);\n        }}");
                    // The id doubles as the slot. A plain assignment is enough, since n is above
                    // every slot given out before.
                    top = n;
                    n++;
                    continue;
                }
                var ps = m.Parameters;
                // The parameter types go into the entry in declaration order, which is what
                // separates overloads of the same name.
                string types = string.Join(", ", ps.Select(p => $"typeof({p.Type})"));
                // Turns the argument array back into typed arguments: for SetFloat(string, float)
                // the text is (string)a[0]!, (float)a[1]!.
                string call = string.Join(", ", ps.Select((p, i) => $"({p.Type})a[{i}]!"));
                // A method without parameters needs Type.EmptyTypes, because new[] { } has no
                // element from which the compiler could infer a type.
                entries.Add(ps.Length > 0
                    ? $"            WrappedMember<{engine}>.Method({n}, \"{m.Name}\", new[] {{ {types} }}, (s, a) => s.{m.Name}({call})),"
                    : $"            WrappedMember<{engine}>.Method({n}, \"{m.Name}\", Type.EmptyTypes, (s, a) => s.{m.Name}()),");
                string sig = string.Join(", ", ps.Select(p => $"{p.Type} {p.Name}"));
                string args = string.Join(", ", ps.Select(p => p.Name));
                // Without parameters there are no values to pass, so the call goes to CallWithout.
                // Otherwise the arguments follow the flag: SetBool(string, bool) becomes Call(21,
                // always, name, value), and SetTrigger(string) becomes Call(33, true, name). The
                // always parameter comes last with a default, so callers can use the engine's own
                // argument list.
                if (ps.Length == 0)
                    api.Add($"        public void {m.Name}(bool always = false) => CallWithout({n}, always);");
                else
                    api.Add($"        public void {m.Name}({sig}, bool always = false) => Call({n}, {(m.Kind == Kind.Trigger ? "true" : "always")}, {args});");
                // The slots are n + 1 to n + ps.Length, right after the id, so the last of them is
                // the new highest.
                if (ps.Length > 0)
                    top = Math.Max(top, n + ps.Length);
                // Steps over the id and the slots: id 8 with four parameters uses 8 to 12, and the
                // next member starts at 13.
                n += 1 + ps.Length;
            }
            // The tables name types without a namespace, so each such type has to be found through
            // these usings or in BuildComponent. CacheSize is top + 1 because a cache whose
            // highest index is top needs that many places.
            var lines = new List<string>
            {
                Header,
                "using System;",
                "using System.Collections.Generic;",
                "using Engine;",
                "",
                "namespace BuildComponent",
                "{",
                $"    public partial class {wrapper.Class}",
                "    {",
                "        /// <summary>Entries up to the highest cache slot; slot 0 is never used.</summary>",
                $"        public const int CacheSize = {top + 1};",
                "",
                $"        static readonly WrappedMember<{engine}>[] Table =",
                "        {",
            };
            // The entries bring their own indentation and a trailing comma, which C# accepts after
            // the last element of an array initialiser too.
            lines.AddRange(entries);
            lines.AddRange(new[]
            {
                "        };",
                "",
                $"        protected override WrappedMember<{engine}>[] Members => Table;",
                "",
                $"        internal static IReadOnlyList<WrappedMember<{engine}>> AllMembers => Table;",
                "",
                "        protected override int FieldCount => CacheSize;",
                "",
                string.Join("\n\n", api),
                "",
            });
            // Readers are stored without indentation and get the eight spaces of a class member
            // here. Nothing checks their text, so a mistake in one shows up when the generated
            // file is compiled.
            lines.AddRange(wrapper.Readers.Select(r => "        " + r));
            // The empty last element makes the joined text end with a line break.
            lines.AddRange(new[] { "    }", "}", "" });
            // A fixed "\n" instead of the platform's line ending keeps these joins the same on
            // every system.
            return string.Join("\n", lines);
        }
    }
}
