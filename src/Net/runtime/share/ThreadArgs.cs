using System;

namespace Net.Share
{
    // Value records: a number, flag or record argument is copied in when the job is made;
    // strings, arrays and objects are shared by reference. An absent callable makes a job that does nothing.

    public readonly struct ThreadSpan : IThreadArgs
    {
        public readonly Action? action;

        public ThreadSpan(Action? action)
        {
            this.action = action;
        }

        public void Invoke() => action?.Invoke();
    }

    public struct ThreadArgs : IThreadArgs
    {
        public Action<object?>? action;
        public object? arg;

        public ThreadArgs(Action<object?>? action, object? arg)
        {
            this.action = action;
            this.arg = arg;
        }

        public readonly void Invoke() => action?.Invoke(arg);
    }

    public struct ThreadArgsGeneric<T> : IThreadArgs
    {
        public Action<T>? callback;
        public T arg;

        public ThreadArgsGeneric(Action<T>? callback, T arg)
        {
            this.callback = callback;
            this.arg = arg;
        }

        public readonly void Invoke() => callback?.Invoke(arg);
    }

    public struct ThreadArgsGeneric<T, T1> : IThreadArgs
    {
        public Action<T, T1>? callback;
        public T arg1;
        public T1 arg2;

        public ThreadArgsGeneric(Action<T, T1>? callback, T arg1, T1 arg2)
        {
            this.callback = callback;
            this.arg1 = arg1;
            this.arg2 = arg2;
        }

        public readonly void Invoke() => callback?.Invoke(arg1, arg2);
    }
}
