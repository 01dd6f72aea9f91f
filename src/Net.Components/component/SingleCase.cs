using System;
using System.Collections.Generic;
using Engine;

namespace Net.Component
{
    /// <summary>One instance per scene: a second one destroys its own object at creation.</summary>
    public abstract class SingleCase<T> : global::Engine.Component where T : SingleCase<T>
    {
        public static T? instance;
        public static readonly Stack<Action> OnBack = new Stack<Action>();

        /// <summary>The recorded instance, else the first of the scene's objects of type T (inactive ones too); null when there is none.</summary>
        public static T? Instance
        {
            get
            {
                if (instance == null)
                    instance = EngineObject.FindFirst<T>(true);
                return instance == null ? null : instance;
            }
        }

        public static T? I => Instance;

        public static T? Show(Action? onBack = null)
        {
            var current = Instance;
            if (current == null)
                return null;
            current.sceneObject.SetActive(true);
            if (onBack != null)
                OnBack.Push(onBack);
            return current;
        }

        public static void Hide(bool isBack = true)
        {
            var current = Instance;
            if (current != null)
                current.sceneObject.SetActive(false);
            if (isBack && OnBack.Count > 0)
                OnBack.Pop()?.Invoke();
        }

        protected override void OnCreate()
        {
            if (instance != null && !ReferenceEquals(instance, this))
            {
                EngineObject.Destroy(sceneObject);
                return;
            }
            instance = (T)this;
        }
    }
}
