/*
 * Builds a copy of an object tree in stages and hands back the counterpart of whatever was passed
 * in. CloneTree creates the objects and components as templates, which keeps them out of the live
 * lists, and fills a map from source to copy. Instantiate then copies component fields, links and
 * places the copy, and finally makes it live and runs its entry points. Under a template parent it
 * stays a template and no entry points run.
 */
using System;
using System.Collections.Generic;

namespace Engine
{
    // Copying a template hierarchy with its components and placing the copy.
    internal static partial class SceneRuntime
    {
        public static T Instantiate<T>(T template, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
        {
            ArgumentNullException.ThrowIfNull(template);
            if (template.IsDestroyed) throw new ArgumentException("The template has been destroyed.", nameof(template));
            var source = template as SceneObject ?? (template as Component)?.sceneObject
                ?? throw new ArgumentException("Only scene objects and components can be instantiated.", nameof(template));
            if (parent is not null && parent.IsDestroyed) throw new ArgumentException("The parent has been destroyed.", nameof(parent));
            EngineRuntime.CheckMainThread("Instantiate");

            var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
            var clone = CloneTree(source.transform, map);
            clone.sceneObject.name = source.name + "(Clone)";
            // Fields are copied after the whole tree exists, so the map already holds each cloned
            // object a field might refer to.
            foreach (var pair in map)
                if (pair.Key is Component from && from is not Transform)
                    FieldCopier.Copy(from, (Component)pair.Value, map);

            // Placed and made live only once complete, so entry points see a fully built copy.
            if (parent is not null)
            {
                clone.SetParentRaw(parent);
                parent._children.Add(clone);
            }
            if (position.HasValue)
            {
                // Set after linking, because these are world values that the setters convert
                // through the new parent. A rotation given without a position is not used.
                clone.position = position.Value;
                clone.rotation = rotation ?? Quaternion.identity;
            }
            else if (parent is null)
            {
                // Without a parent the copy takes the source's world placement; with one it keeps
                // the source's local values. A source at local 2 under a parent at 10, unrotated
                // and unscaled, gives a root copy at 12.
                clone.localPosition = source.transform.position;
                clone.localRotation = source.transform.rotation;
            }
            bool live = parent is null || !parent.sceneObject._isTemplate;
            if (live)
            {
                if (parent is null)
                {
                    var scene = ActiveScene;
                    clone.sceneObject._scene = scene;
                    scene.Roots.Add(clone);
                }
                MakeLive(clone);
                if (clone.sceneObject.activeInHierarchy) ApplyActivation(clone, true, top: true);
            }
            // The map leads from the argument to its copy, so passing a component returns the
            // matching component.
            return (T)map[template];
        }

        private static Transform CloneTree(Transform src, Dictionary<EngineObject, EngineObject> map)
        {
            var so = src.sceneObject;
            var copy = new SceneObject(so.name, template: true) { layer = so.layer };
            if (!so.RawActiveSelf) copy.SetActive(false);
            var t = copy.transform;
            t.localPosition = src.localPosition;
            t.localRotation = src.localRotation;
            t.localScale = src.localScale;
            map[so] = copy;
            map[src] = t;
            foreach (var c in so._components)
            {
                if (c is Transform || c.IsDestroyed) continue;
                // Accepts a non-public parameterless constructor; a component type without any
                // such constructor makes this throw.
                var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
                cc.Attach(copy);
                if (!c.RawEnabled) cc.enabled = false;
                copy._components.Add(cc);
                map[c] = cc;
            }
            foreach (var child in src._children)
            {
                if (child.IsDestroyed) continue;
                var cc = CloneTree(child, map);
                // Both sides of the link are set by hand, which avoids the scene and activation
                // work in Reparent.
                cc.SetParentRaw(t);
                t._children.Add(cc);
            }
            return t;
        }
    }
}
