/*
 * Takes objects out of the running scene, either through a timed queue or immediately.
 * QueueDestroy records a target with its due time, EndOfFrame picks out the entries that have come
 * due, and both that path and DestroyNow end in DestroyInternal. There the disable and destroy
 * entry points run first; marking and unlinking from the shared lists follow. A scene object goes
 * together with its subtree, gathered by Collect.
 */
using System;
using System.Collections.Generic;

namespace Engine
{
    // Destroying: at the end of the frame, or at once for tools, with the disable and destroy entry points.
    internal static partial class SceneRuntime
    {
        public static void QueueDestroy(EngineObject? obj, float delaySeconds)
        {
            if (obj is null || obj.IsDestroyed) return;
            EngineRuntime.CheckMainThread("Destroy");
            if (obj is Transform)
            {
                Log.Error("A transform cannot be destroyed on its own; destroy its scene object instead.");
                return;
            }
            if (delaySeconds <= 0f)
            {
                // Drops a repeated immediate request. Delayed requests set no mark, so one object
                // can have several entries; DestroyInternal ignores those that come due after it
                // is gone.
                if (obj.DestroyQueued) return;
                if (obj is SceneObject so) so.MarkDestroyQueued();
                else if (obj is Component c) c.MarkDestroyQueued();
            }
            DestroyQueue.Add((obj, Time.timeAsDouble + Math.Max(0f, delaySeconds)));
        }

        public static void DestroyNow(EngineObject? obj)
        {
            if (obj is null || obj.IsDestroyed) return;
            EngineRuntime.CheckMainThread("DestroyNow");
            if (obj is Transform)
            {
                Log.Error("A transform cannot be destroyed on its own; destroy its scene object instead.");
                return;
            }
            DestroyInternal(obj);
        }

        public static void EndOfFrame()
        {
            for (int pass = 0; pass < MaxDestroyPasses && DestroyQueue.Count > 0; pass++)
            {
                // Due entries leave the queue before any destroy runs, because an OnDestroy may
                // queue more; the next pass picks those up.
                var due = new List<EngineObject>();
                double now = Time.timeAsDouble;
                for (int i = 0; i < DestroyQueue.Count; i++)
                {
                    if (DestroyQueue[i].Due <= now)
                    {
                        due.Add(DestroyQueue[i].Target);
                        DestroyQueue.RemoveAt(i--);
                    }
                }
                if (due.Count == 0) break;
                foreach (var target in due) DestroyInternal(target);
            }
        }

        private static void DestroyInternal(EngineObject obj)
        {
            if (obj.IsDestroyed) return;
            if (obj is Component c)
            {
                Deactivate(c);
                Coroutines.StopAll(c);
                // OnDestroy is paired with OnCreate: a component that was never created gets
                // neither.
                if (c._created) EngineRuntime.Guard(c.CallDestroy, Describe(c) + " OnDestroy");
                c.MarkDestroyed();
                if (c is not Transform)
                {
                    c.sceneObject._components.Remove(c);
                    Components.Remove(c);
                }
                return;
            }
            if (obj is not SceneObject root)
            {
                if (obj is Asset asset) asset.MarkDestroyed();
                return;
            }
            var tree = new List<SceneObject>();
            Collect(root.transform, tree);
            foreach (var o in tree)
                foreach (var comp in o._components.ToArray())
                {
                    Deactivate(comp);
                    Coroutines.StopAll(comp);
                }
            // A second walk, so OnDestroy runs after the whole subtree has been through its
            // disable step.
            foreach (var o in tree)
                foreach (var comp in o._components.ToArray())
                    if (comp._created && !comp.IsDestroyed) EngineRuntime.Guard(comp.CallDestroy, Describe(comp) + " OnDestroy");
            foreach (var o in tree)
            {
                foreach (var comp in o._components)
                {
                    comp.MarkDestroyed();
                    Components.Remove(comp);
                }
                o.MarkDestroyed();
                Objects.Remove(o);
            }
            var t = root.transform;
            // Siblings finds the list through the parent or the scene, so both links are cleared
            // after the removal. Descendants stay linked below the destroyed root.
            Siblings(t).Remove(t);
            t.SetParentRaw(null);
            root._scene = null;
        }

        private static void Collect(Transform t, List<SceneObject> into)
        {
            // Parents go in before their children, so the entry points run from the top down.
            into.Add(t.sceneObject);
            foreach (var child in t._children) Collect(child, into);
        }
    }
}
