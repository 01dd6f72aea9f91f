using System.Collections;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace Engine
{
    /// <summary>A running routine started by <see cref="Component.StartCoroutine"/>; yield it to wait for its end.</summary>
    public sealed class Coroutine
    {
        internal readonly Stack<IEnumerator> Stack = new();
        internal double ResumeAt = double.NegativeInfinity;
        // The frame it last ran in: one started inside a frame first resumes in the next one.
        internal int AdvancedInFrame = -1;
        internal System.Func<bool>? Until;
        internal Coroutine? WaitFor;
        internal Task? WaitTask;

        internal Coroutine(Component owner, IEnumerator routine)
        {
            Owner = owner;
            Stack.Push(routine);
        }

        internal Component Owner { get; }

        public bool IsDone { get; private set; }

        internal void Stop()
        {
            IsDone = true;
            Stack.Clear();
            Until = null;
            WaitFor = null;
            WaitTask = null;
        }
    }

    /// <summary>Yielded from a coroutine: resume once this many seconds of game time have passed.</summary>
    public sealed class WaitSeconds
    {
        public WaitSeconds(float seconds) => Seconds = seconds;
        public float Seconds { get; }
    }

    /// <summary>Yielded from a coroutine: resume in the first frame the condition holds.</summary>
    public sealed class WaitUntil
    {
        public WaitUntil(System.Func<bool> condition) => Condition = condition ?? throw new System.ArgumentNullException(nameof(condition));
        public System.Func<bool> Condition { get; }
    }
}
