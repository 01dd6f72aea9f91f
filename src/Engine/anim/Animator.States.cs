/*
 * Turns play, cross-fade and query calls into reads and writes of the layer records that the frame
 * step later advances and samples. Name overloads hash the name and short overloads fill in
 * defaults, so a request ends in the full overload taking a hash. That overload asks Resolve for
 * the layer and state, converts normalised times to seconds, and hands over to SetCurrent or
 * BeginTransition. A null layer from Resolve ends the request with nothing changed. The layer
 * changes at once, but the object's pose waits for the next Apply.
 */
using System;

namespace Engine
{
    /// <summary>Playing and cross-fading states, and what each layer plays.</summary>
    public partial class Animator
    {

        /// <summary>
        /// Layer -1 lets Resolve search every layer for the hash, and negative infinity stands for
        /// "no time given", which leaves 0 and negative numbers usable as real times.
        /// </summary>
        public void Play(string stateName) => Play(StringToHash(stateName), -1, float.NegativeInfinity);
        public void Play(string stateName, int layer) => Play(StringToHash(stateName), layer, float.NegativeInfinity);
        public void Play(string stateName, int layer, float normalizedTime) => Play(StringToHash(stateName), layer, normalizedTime);
        public void Play(int stateNameHash) => Play(stateNameHash, -1, float.NegativeInfinity);
        public void Play(int stateNameHash, int layer) => Play(stateNameHash, layer, float.NegativeInfinity);

        /// <summary>Starts a state at a normalised time (negative infinity: from the start).</summary>
        public void Play(int stateNameHash, int layer, float normalizedTime)
        {
            var (l, state) = Resolve(stateNameHash, layer);
            // Resolve has already logged the reason, so the layer simply keeps what it was
            // playing.
            if (l == null) return;
            // The state is null when the controller is missing or has no states; the hash still
            // plays then, with a nominal length of one second.
            float length = state?.length ?? 1f;
            // Layers keep time in seconds, so 0.5 in a 2 second state becomes 1. Infinity is
            // tested first because multiplying it by the length would put an infinite time in the
            // layer.
            SetCurrent(l, stateNameHash, state, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime * length);
        }

        public void PlayInFixedTime(string stateName) => PlayInFixedTime(StringToHash(stateName), -1, float.NegativeInfinity);
        public void PlayInFixedTime(string stateName, int layer) => PlayInFixedTime(StringToHash(stateName), layer, float.NegativeInfinity);
        public void PlayInFixedTime(string stateName, int layer, float fixedTime) => PlayInFixedTime(StringToHash(stateName), layer, fixedTime);
        public void PlayInFixedTime(int stateNameHash) => PlayInFixedTime(stateNameHash, -1, float.NegativeInfinity);
        public void PlayInFixedTime(int stateNameHash, int layer) => PlayInFixedTime(stateNameHash, layer, float.NegativeInfinity);

        /// <summary>Starts a state at a time in seconds (negative infinity: from the start).</summary>
        public void PlayInFixedTime(int stateNameHash, int layer, float fixedTime)
        {
            var (l, state) = Resolve(stateNameHash, layer);
            if (l == null) return;
            // The time is already in seconds, so the state's length plays no part. Starting this
            // way also ends a cross-fade in progress, because SetCurrent clears the next state.
            SetCurrent(l, stateNameHash, state, float.IsNegativeInfinity(fixedTime) ? 0f : fixedTime);
        }

        public void CrossFade(string stateName, float normalizedTransitionDuration) => CrossFade(StringToHash(stateName), normalizedTransitionDuration, -1, float.NegativeInfinity, 0f);
        public void CrossFade(string stateName, float normalizedTransitionDuration, int layer) => CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, float.NegativeInfinity, 0f);
        public void CrossFade(string stateName, float normalizedTransitionDuration, int layer, float normalizedTimeOffset) => CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset, 0f);
        public void CrossFade(string stateName, float normalizedTransitionDuration, int layer, float normalizedTimeOffset, float normalizedTransitionTime) => CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset, normalizedTransitionTime);
        public void CrossFade(int stateHashName, float normalizedTransitionDuration) => CrossFade(stateHashName, normalizedTransitionDuration, -1, float.NegativeInfinity, 0f);
        public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer) => CrossFade(stateHashName, normalizedTransitionDuration, layer, float.NegativeInfinity, 0f);
        public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer, float normalizedTimeOffset) => CrossFade(stateHashName, normalizedTransitionDuration, layer, normalizedTimeOffset, 0f);

        /// <summary>Fades to a state over a fraction of the current state's length.</summary>
        public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer, float normalizedTimeOffset, float normalizedTransitionTime)
        {
            var (l, state) = Resolve(stateHashName, layer);
            if (l == null) return;
            // The fade is measured against the state being left, not the one being entered, and
            // against one second when the layer has no state object.
            float currentLength = l.CurrentState?.length ?? 1f;
            // The offset is measured against the destination's length instead. Fading from a 2
            // second state to a 4 second one with duration 0.25 and offset 0.5 gives a 0.5 second
            // fade that enters at 2 seconds.
            float offset = float.IsNegativeInfinity(normalizedTimeOffset) ? 0f : normalizedTimeOffset * (state?.length ?? 1f);
            BeginTransition(l, stateHashName, state, normalizedTransitionDuration * currentLength, offset, normalizedTransitionTime);
        }

        /// <summary>
        /// The default offset here is 0, not negative infinity: the full overload passes the offset
        /// on without testing for infinity.
        /// </summary>
        public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration) => CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, -1, 0f, 0f);
        public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer) => CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, layer, 0f, 0f);
        public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer, float fixedTimeOffset) => CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, layer, fixedTimeOffset, 0f);
        public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer, float fixedTimeOffset, float normalizedTransitionTime) => CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, layer, fixedTimeOffset, normalizedTransitionTime);
        public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration) => CrossFadeInFixedTime(stateHashName, fixedTransitionDuration, -1, 0f, 0f);
        public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer) => CrossFadeInFixedTime(stateHashName, fixedTransitionDuration, layer, 0f, 0f);
        public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer, float fixedTimeOffset) => CrossFadeInFixedTime(stateHashName, fixedTransitionDuration, layer, fixedTimeOffset, 0f);

        /// <summary>Fades to a state over a duration in seconds.</summary>
        public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer, float fixedTimeOffset, float normalizedTransitionTime)
        {
            var (l, state) = Resolve(stateHashName, layer);
            if (l == null) return;
            // Duration and offset go through as seconds, while normalizedTransitionTime remains a
            // 0 to 1 fraction of the fade, which BeginTransition clamps.
            BeginTransition(l, stateHashName, state, fixedTransitionDuration, fixedTimeOffset, normalizedTransitionTime);
        }

        /// <summary>
        /// A layer index out of range answers false, as LayerAt gives null for it.
        /// </summary>
        public bool IsInTransition(int layerIndex) => LayerAt(layerIndex)?.InTransition ?? false;

        public float GetLayerWeight(int layerIndex) => LayerAt(layerIndex)?.Weight ?? 0f;

        public void SetLayerWeight(int layerIndex, float weight)
        {
            var l = LayerAt(layerIndex);
            // Clamping keeps the mix weight within 0 to 1. A weight set on layer 0 is stored and
            // can be read back, but Apply mixes that layer at 1 regardless.
            if (l != null) l.Weight = Math.Clamp(weight, 0f, 1f);
        }

        public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
        {
            var l = LayerAt(layerIndex);
            // A zero hash marks a layer that plays nothing, so the caller gets a default info, the
            // same as for a bad index.
            if (l == null || l.Current == 0) return default;
            // During a cross-fade this still describes the state being left; the destination
            // becomes current when Finish runs.
            return Info(l.Current, l.CurrentState, l.CurrentTime);
        }

        public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
        {
            var l = LayerAt(layerIndex);
            // The next state's fields have meaning during a cross-fade, so InTransition is checked
            // before they are read.
            if (l == null || !l.InTransition) return default;
            return Info(l.Next, l.NextState, l.NextTime);
        }

        public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex)
        {
            var l = LayerAt(layerIndex);
            if (l == null || !l.InTransition) return default;
            // Progress is elapsed over total seconds: 0.1 of a 0.4 second fade reports 0.25. The
            // test on Duration keeps the division away from zero.
            return new AnimatorTransitionInfo(l.Next, l.Duration > 0f ? l.Elapsed / l.Duration : 1f, l.Duration, l.FromAnyState);
        }

        /// <summary>
        /// A state holds at most one clip, so the count is 1 or 0; a missing layer, a missing state
        /// and a state without a clip all give 0.
        /// </summary>
        public int GetCurrentAnimatorClipInfoCount(int layerIndex) => LayerAt(layerIndex)?.CurrentState?.motion != null ? 1 : 0;
        public int GetNextAnimatorClipInfoCount(int layerIndex) => LayerAt(layerIndex) is { InTransition: true, NextState.motion: not null } ? 1 : 0;

        /// <summary>
        /// The hash is matched against the hash of the state's plain name, and a negative layer
        /// searches all layers. ToArray detaches the result, so changing the array does not alter
        /// the state's list.
        /// </summary>
        public AnimatorBehaviour[] GetBehaviours(int fullPathHash, int layerIndex) =>
            _controller?.FindState(fullPathHash, layerIndex)?.behaviours.ToArray() ?? Array.Empty<AnimatorBehaviour>();
    }
}
