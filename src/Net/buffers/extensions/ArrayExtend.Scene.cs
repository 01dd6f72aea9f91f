/*
 * Applies one change to a whole list or array of engine objects: switching them on or off, writing
 * a named member, calling a named method, destroying or ordering them. The bulk switches pass each
 * element to SetActive or SetEnabled, which skip unsuitable types, so T needs no constraint there.
 * The reflection methods resolve the member on T before their loop and reuse it for each element.
 * The list and dictionary forms of ClearObjects destroy first and empty the collection afterwards.
 */
using System;
using Net.System;
using System.Collections.Generic;
using System.Reflection;
using EngineComponent = Engine.Component;
using EngineObject = Engine.EngineObject;
using EngineTransform = Engine.Transform;
using SceneObject = Engine.SceneObject;

namespace Net
{
    public static partial class ArrayExtend
    {
        // A script component is any component but the transform, which has no meaningful enabled flag.
        private static EngineComponent? AsScript(object? element) =>
            element is EngineComponent c && element is not EngineTransform ? c : null;

        /// <summary>
        /// A component switches the whole scene object it belongs to, not just itself. Null, a
        /// transform or an element of another type is passed over without an error.
        /// </summary>
        private static void SetActive(object? element, bool active)
        {
            if (element is SceneObject so) so.SetActive(active);
            else if (AsScript(element) is EngineComponent c) c.sceneObject.SetActive(active);
        }

        /// <summary>
        /// Only the component's own flag changes and its scene object stays as it is. Null,
        /// transforms and elements that are not components are ignored.
        /// </summary>
        private static void SetEnabled(object? element, bool enabled)
        {
            if (AsScript(element) is EngineComponent c) c.enabled = enabled;
        }

        public static void SetActives<T>(this List<T> self, bool active)
        {
            for (int i = 0; i < self.Count; i++) SetActive(self[i], active);
        }

        public static void SetActives<T>(this T[] self, bool active)
        {
            for (int i = 0; i < self.Length; i++) SetActive(self[i], active);
        }

        /// <summary>
        /// The range is half-open and end is a position, not a length: start 1 and end 3 switch
        /// elements 1 and 2. Nothing is clamped, so an end beyond the count throws after the
        /// elements before it have been switched, while start &gt;= end does nothing.
        /// </summary>
        public static void SetActives<T>(this List<T> self, bool active, int start, int end)
        {
            for (int i = start; i < end; i++) SetActive(self[i], active);
        }

        public static void SetActives<T>(this T[] self, bool active, int start, int end)
        {
            for (int i = start; i < end; i++) SetActive(self[i], active);
        }

        /// <summary>
        /// The other elements get the opposite of active rather than keeping their state: with
        /// active false and index 2, element 2 goes off and the rest go on. An index outside the
        /// list, such as -1, gives every element !active. If two components share a scene object,
        /// the later one decides its state.
        /// </summary>
        public static void SetActiveAll<T>(this List<T> self, bool active, int index)
        {
            for (int i = 0; i < self.Count; i++) SetActive(self[i], i == index ? active : !active);
        }

        public static void SetActiveAll<T>(this T[] self, bool active, int index)
        {
            for (int i = 0; i < self.Length; i++) SetActive(self[i], i == index ? active : !active);
        }

        /// <summary>
        /// The bounds are only compared with i, so they may lie outside the list. With active true,
        /// start 1 and end 3, elements 1 and 2 go on and the rest off; an empty range gives every
        /// element !active.
        /// </summary>
        public static void SetActiveAll<T>(this List<T> self, bool active, int start, int end)
        {
            for (int i = 0; i < self.Count; i++) SetActive(self[i], i >= start && i < end ? active : !active);
        }

        public static void SetActiveAll<T>(this T[] self, bool active, int start, int end)
        {
            for (int i = 0; i < self.Length; i++) SetActive(self[i], i >= start && i < end ? active : !active);
        }

        public static void SetEnableds<T>(this List<T> self, bool active)
        {
            for (int i = 0; i < self.Count; i++) SetEnabled(self[i], active);
        }

        public static void SetEnableds<T>(this T[] self, bool active)
        {
            for (int i = 0; i < self.Length; i++) SetEnabled(self[i], active);
        }

        /// <summary>
        /// Selects as SetActiveAll does, but flips the enabled flag of components, so scene objects
        /// stay active and their other components are untouched.
        /// </summary>
        public static void SetEnabledsAll<T>(this List<T> self, bool active, int index)
        {
            for (int i = 0; i < self.Count; i++) SetEnabled(self[i], i == index ? active : !active);
        }

        public static void SetEnabledsAll<T>(this T[] self, bool active, int index)
        {
            for (int i = 0; i < self.Length; i++) SetEnabled(self[i], i == index ? active : !active);
        }

        public static void SetEnabledsAll<T>(this List<T> self, bool active, int start, int end)
        {
            for (int i = 0; i < self.Count; i++) SetEnabled(self[i], i >= start && i < end ? active : !active);
        }

        public static void SetEnabledsAll<T>(this T[] self, bool active, int start, int end)
        {
            for (int i = 0; i < self.Length; i++) SetEnabled(self[i], i >= start && i < end ? active : !active);
        }

        // ---- reflection setters: the member is looked up on T once per call ----

        private static FieldInfo PublicField<T>(string name) =>
            typeof(T).GetField(name, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new ArgumentException(BufferTexts.NoPublicField(typeof(T), name), nameof(name));

        /// <summary>
        /// A property without any setter passes this lookup and fails only at SetValue, so with an
        /// empty collection it goes unnoticed.
        /// </summary>
        private static PropertyInfo PublicProperty<T>(string name) =>
            typeof(T).GetProperty(name, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new ArgumentException(BufferTexts.NoPublicProperty(typeof(T), name), nameof(name));

        /// <summary>
        /// Picks the overload by the argument values: exactly one public instance method of that
        /// name must accept them. No best match is sought, so overloads taking object and string
        /// both accept a string and raise the ambiguity error.
        /// </summary>
        private static MethodInfo PublicMethod<T>(string name, object?[]? pars)
        {
            int count = pars?.Length ?? 0;
            MethodInfo? found = null;
            foreach (MethodInfo m in typeof(T).GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (m.Name != name || !Accepts(m.GetParameters(), pars, count)) continue;
                if (found != null)
                    throw new AmbiguousMatchException(BufferTexts.SeveralPublicMethods(typeof(T), name));
                // The loop runs on after a match, because only a full pass can show that no second
                // overload fits.
                found = m;
            }
            return found ?? throw new ArgumentException(BufferTexts.NoPublicMethod(typeof(T), name, count), nameof(name));
        }

        /// <summary>
        /// The counts must be equal, so optional parameters have to be passed too. Types are
        /// matched without numeric widening: a boxed int does not fit a long parameter. A null
        /// argument fits reference types and nullable value types, but not a plain int.
        /// </summary>
        private static bool Accepts(ParameterInfo[] parameters, object?[]? pars, int count)
        {
            if (parameters.Length != count) return false;
            for (int i = 0; i < count; i++)
            {
                // pars cannot be null here, since a null array gives count 0 and the loop body is
                // not reached.
                object? arg = pars![i];
                Type p = parameters[i].ParameterType;
                if (arg == null ? p.IsValueType && Nullable.GetUnderlyingType(p) == null : !p.IsInstanceOfType(arg))
                    return false;
            }
            return true;
        }

        public static void SetField<T>(this List<T> self, string name, object? value)
        {
            // Resolved before the loop, so a wrong name throws even for an empty list and before
            // any element is written. The search uses T, not the runtime type, so a field declared
            // only in a subclass of T is not found.
            FieldInfo field = PublicField<T>(name);
            for (int i = 0; i < self.Count; i++) field.SetValue(self[i], value);
        }

        public static void SetField<T>(this T[] self, string name, object? value)
        {
            FieldInfo field = PublicField<T>(name);
            for (int i = 0; i < self.Length; i++) field.SetValue(self[i], value);
        }

        public static void SetProperty<T>(this List<T> self, string name, object? value)
        {
            PropertyInfo property = PublicProperty<T>(name);
            for (int i = 0; i < self.Count; i++) property.SetValue(self[i], value);
        }

        public static void SetProperty<T>(this T[] self, string name, object? value)
        {
            PropertyInfo property = PublicProperty<T>(name);
            for (int i = 0; i < self.Length; i++) property.SetValue(self[i], value);
        }

        /// <summary>
        /// The one pars array serves every call and return values are dropped. An exception thrown
        /// by the method arrives wrapped in a TargetInvocationException and ends the loop, leaving
        /// later elements uncalled.
        /// </summary>
        public static void InvokeMethod<T>(this List<T> self, string name, object?[]? pars)
        {
            MethodInfo method = PublicMethod<T>(name, pars);
            for (int i = 0; i < self.Count; i++) method.Invoke(self[i], pars);
        }

        public static void InvokeMethod<T>(this T[] self, string name, object?[]? pars)
        {
            MethodInfo method = PublicMethod<T>(name, pars);
            for (int i = 0; i < self.Length; i++) method.Invoke(self[i], pars);
        }

        // ---- destroying and ordering engine objects ----

        public static void ClearObjects(this List<SceneObject> self)
        {
            for (int i = 0; i < self.Count; i++)
                if (self[i] != null) EngineObject.Destroy(self[i]);
            // Without this the list would go on holding references to objects already handed to
            // Destroy.
            self.Clear();
        }

        /// <summary>Destroys the scene object of every component, then empties the list.</summary>
        public static void ClearObjects<T>(this List<T> self) where T : EngineComponent
        {
            // Going through sceneObject takes the object's other components along as well, unlike
            // the array overload.
            for (int i = 0; i < self.Count; i++)
                if (self[i] != null) EngineObject.Destroy(self[i].sceneObject);
            self.Clear();
        }

        /// <summary>Destroys every element; a component loses only itself. The array keeps its elements.</summary>
        public static void ClearObjects<T>(this T[] self) where T : EngineObject
        {
            for (int i = 0; i < self.Length; i++)
                if (self[i] != null) EngineObject.Destroy(self[i]);
        }

        public static void ClearObjects<TKey, TValue>(this Dictionary<TKey, TValue> self) where TKey : notnull where TValue : EngineObject
        {
            // Destroys the value itself, so a component value loses only the component and its
            // scene object remains. Null values are skipped.
            foreach (TValue value in self.Values)
                if (value != null) EngineObject.Destroy(value);
            self.Clear();
        }

        public static void ClearChildObjects(this SceneObject self) => self.transform.ClearChildObjects();

        /// <summary>Destroys the scene object of every direct child; destruction takes effect at the end of the frame.</summary>
        public static void ClearChildObjects(this EngineTransform self)
        {
            // Counting upwards relies on the delayed destruction: the children stay attached
            // during the loop, so childCount and the indices do not shift. With immediate removal,
            // children 0 and 2 of three would go and child 1 would be missed.
            for (int i = 0; i < self.childCount; i++)
                EngineObject.Destroy(self.GetChild(i).sceneObject);
        }

        /// <summary>Sets the layer of the direct children only; the object itself and deeper descendants keep theirs.</summary>
        public static void SetLayer(this SceneObject self, int layer)
        {
            EngineTransform t = self.transform;
            for (int i = 0; i < t.childCount; i++)
                t.GetChild(i).sceneObject.layer = layer;
        }

        /// <summary>
        /// The list order becomes the sibling order, each transform being placed under its own
        /// parent: with offset 2, three elements are given indices 2, 3 and 4. Null elements are
        /// not skipped here and throw.
        /// </summary>
        public static void SortTransforms<T>(this List<T> self, int offset = 0) where T : EngineComponent
        {
            for (int i = 0; i < self.Count; i++)
                self[i].transform.SetSiblingIndex(offset + i);
        }
    }
}
