/*
 * Keeps the running coroutines and moves each one forward by calling MoveNext on the top of its
 * stack of enumerators. Start runs a routine to its first wait at once and lists it only if it has
 * not ended. ResumeAll then checks owner, frame and pending wait for each listed routine before
 * Advance runs it to its next wait. Stopping only marks a routine done, and the sweep at the end
 * of ResumeAll drops it from the shared list.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace Engine
{
    /// <summary>Runs coroutines: each is resumed at most once per frame, in start order, after the update phase.</summary>
    internal static class Coroutines
    {
        private static readonly List<Coroutine> Running = new();

        public static Coroutine Start(Component owner, IEnumerator routine)
        {
            var co = new Coroutine(owner, routine);
            if (owner.IsDestroyed || !owner.sceneObject.activeInHierarchy)
            {
                Log.Warning("Coroutine not started: '" + owner.name + "' is inactive or destroyed.");
                co.Stop();
                return co;
            }
            Advance(co);
            if (!co.IsDone) Running.Add(co);
            return co;
        }

        public static void StopAll(Component owner)
        {
            // Stop leaves the list itself unchanged, so this loop stays valid even when called
            // from a routine being resumed.
            foreach (var co in Running)
                if (ReferenceEquals(co.Owner, owner)) co.Stop();
        }

        public static void Reset()
        {
            foreach (var co in Running) co.Stop();
            Running.Clear();
        }

        public static void ResumeAll()
        {
            if (Running.Count == 0) return;
            // Iterates a snapshot, because a resumed routine may start others and so add to
            // Running.
            foreach (var co in Running.ToArray())
            {
                if (co.IsDone) continue;
                if (co.Owner.IsDestroyed || !co.Owner.sceneObject.activeInHierarchy)
                {
                    co.Stop();
                    continue;
                }
                if (co.AdvancedInFrame == Time.frameCount || IsWaiting(co)) continue;
                Advance(co);
            }
            Running.RemoveAll(c => c.IsDone);
        }

        private static bool IsWaiting(Coroutine co)
        {
            if (Time.timeAsDouble < co.ResumeAt) return true;
            if (co.Until != null)
            {
                bool met;
                try
                {
                    met = co.Until();
                }
                catch (Exception e)
                {
                    Log.Error("coroutine wait condition of '" + co.Owner.name + "' failed: " + e);
                    co.Stop();
                    // Reports waiting although the routine has ended, so that ResumeAll does not
                    // advance it.
                    return true;
                }
                if (!met) return true;
                co.Until = null;
            }
            if (co.WaitFor != null)
            {
                if (!co.WaitFor.IsDone) return true;
                co.WaitFor = null;
            }
            if (co.WaitTask != null)
            {
                // A faulted or cancelled task also counts as completed; the routine resumes and
                // must inspect the task itself.
                if (!co.WaitTask.IsCompleted) return true;
                co.WaitTask = null;
            }
            return false;
        }

        private static void Advance(Coroutine co)
        {
            co.AdvancedInFrame = Time.frameCount;
            // Bounded so a routine that nests itself without yielding cannot hang the frame.
            for (int steps = 0; steps < 10_000; steps++)
            {
                if (co.Stack.Count == 0)
                {
                    co.Stop();
                    return;
                }
                var top = co.Stack.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    Log.Error("coroutine of '" + co.Owner.name + "' failed: " + e);
                    co.Stop();
                    return;
                }
                // The routine may have stopped itself inside MoveNext; its stack is then empty and
                // Pop would throw.
                if (co.IsDone) return;
                if (!moved)
                {
                    co.Stack.Pop();
                    // The enclosing routine goes on in the same frame.
                    continue;
                }
                switch (top.Current)
                {
                    case WaitSeconds wait:
                        // At time 10.0, a wait of 0.5 gives 10.5: a frame at 10.4 is skipped, one
                        // at 10.5 resumes. Zero or less still waits for the next frame, through
                        // AdvancedInFrame.
                        co.ResumeAt = Time.timeAsDouble + wait.Seconds;
                        return;
                    case WaitUntil until:
                        co.Until = until.Condition;
                        return;
                    case Coroutine other:
                        // Yielding an ended coroutine sets no wait, yet still costs one frame.
                        if (!other.IsDone) co.WaitFor = other;
                        return;
                    case WebRequestOperation web:
                        co.Until = () => web.isDone;
                        return;
                    case Task task:
                        co.WaitTask = task;
                        return;
                    case IEnumerator nested:
                        // The nested routine takes its first step in this same call, and its
                        // parent resumes once it is popped.
                        co.Stack.Push(nested);
                        continue;
                    default:
                        return;
                }
            }
            Log.Error("coroutine of '" + co.Owner.name + "' nested too deep without yielding; stopped.");
            co.Stop();
        }
    }
}
