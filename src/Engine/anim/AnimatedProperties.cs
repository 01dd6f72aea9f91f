using System;
using System.Collections.Generic;

namespace Engine
{
    /// <summary>
    /// The properties one animating component drives, and how its clips' samples mix into them each frame.
    /// Every driven channel starts the frame at its rest value (what it held when first bound). Samples are
    /// added by layer; a layer whose weights add up to s lays its weighted mean over what the layers below
    /// left, covering min(s, 1) of it, times the layer's own weight. Then each member is written once.
    /// </summary>
    internal sealed class AnimatedProperties
    {
        internal sealed class Member
        {
            public Member(Component target, CurveTarget accessor)
            {
                Target = target;
                Accessor = accessor;
            }

            public readonly Component Target;
            public readonly CurveTarget Accessor;
            public readonly List<Channel> Channels = new();
        }

        internal sealed class Channel
        {
            public Channel(Member member, int index, float rest)
            {
                Owner = member;
                Index = index;
                Rest = rest;
                Value = rest;
            }

            public readonly Member Owner;
            public readonly int Index;
            public float Rest;
            public float Value;
            public float LayerSum;
            public float LayerValue;
            public bool Driven;
            public bool InLayer;
        }

        /// <summary>A clip's curves with the channels they drive (null where the target is missing).</summary>
        internal sealed class BoundClip
        {
            public BoundClip(AnimationClip clip, (Channel? Channel, AnimationCurve Curve)[] curves)
            {
                Clip = clip;
                Version = clip.Version;
                Curves = curves;
            }

            public readonly AnimationClip Clip;
            public readonly int Version;
            public readonly (Channel? Channel, AnimationCurve Curve)[] Curves;
        }

        private readonly SceneObject _root;
        private readonly string _owner;
        private readonly Dictionary<(string Path, Type Type, string Property), Channel?> _channels = new();
        private readonly Dictionary<(Component, string), Member> _members = new();
        private readonly List<Channel> _all = new();
        private readonly List<Channel> _inLayer = new();
        private readonly Dictionary<AnimationClip, BoundClip> _clips = new(ReferenceEqualityComparer.Instance);

        public AnimatedProperties(SceneObject root, string owner)
        {
            _root = root;
            _owner = owner;
        }

        public int ChannelCount => _all.Count;

        /// <summary>The clip's targets, found once per clip version; the rest value of each channel is read when first found.</summary>
        public BoundClip Bind(AnimationClip clip)
        {
            if (_clips.TryGetValue(clip, out var bound) && bound.Version == clip.Version) return bound;
            var curves = clip.Curves;
            var list = new (Channel?, AnimationCurve)[curves.Count];
            for (int i = 0; i < curves.Count; i++) list[i] = (Resolve(curves[i]), curves[i].Curve);
            bound = new BoundClip(clip, list);
            _clips[clip] = bound;
            return bound;
        }

        /// <summary>Puts every channel back to its rest value and forgets all targets, so the next bind reads them afresh.</summary>
        public void Restore()
        {
            foreach (var c in _all)
            {
                c.Value = c.Rest;
                c.Driven = true;
            }
            Write(allBound: true);
            _channels.Clear();
            _members.Clear();
            _all.Clear();
            _clips.Clear();
        }

        public void BeginFrame()
        {
            foreach (var c in _all)
            {
                c.Value = c.Rest;
                c.Driven = false;
            }
        }

        public void BeginLayer()
        {
            foreach (var c in _inLayer) c.InLayer = false;
            _inLayer.Clear();
        }

        /// <summary>Adds the clip's values at <paramref name="time"/> seconds with a weight to the current layer.</summary>
        public void Sample(BoundClip clip, float time, float weight)
        {
            foreach (var (channel, curve) in clip.Curves)
            {
                if (channel == null) continue;
                if (!channel.InLayer)
                {
                    channel.InLayer = true;
                    channel.LayerSum = 0f;
                    channel.LayerValue = 0f;
                    _inLayer.Add(channel);
                }
                channel.Driven = true;
                if (weight <= 0f) continue;
                channel.LayerSum += weight;
                channel.LayerValue += weight * curve.Evaluate(time);
            }
        }

        public void EndLayer(float layerWeight)
        {
            layerWeight = Math.Clamp(layerWeight, 0f, 1f);
            foreach (var c in _inLayer)
            {
                float s = c.LayerSum;
                if (s <= 0f) continue;
                float cover = MathF.Min(s, 1f) * layerWeight;
                c.Value = c.Value * (1f - cover) + layerWeight * c.LayerValue / MathF.Max(s, 1f);
            }
            BeginLayer();
        }

        /// <summary>Writes the mixed values: the driven channels, or every bound one (the others at rest).</summary>
        public void Write(bool allBound)
        {
            Span<float> values = stackalloc float[4];
            foreach (var m in _members.Values)
            {
                if (m.Target == null) continue;
                bool any = false;
                foreach (var c in m.Channels)
                    if (allBound || c.Driven) { any = true; break; }
                if (!any) continue;
                values.Clear();
                m.Accessor.Read(m.Target, values);
                foreach (var c in m.Channels)
                    if (allBound || c.Driven) values[c.Index] = c.Value;
                m.Accessor.Write(m.Target, values);
            }
        }

        private Channel? Resolve(ClipCurve curve)
        {
            var key = (curve.Path, curve.Type, curve.Property);
            if (_channels.TryGetValue(key, out var found)) return found;
            Channel? channel = null;
            var t = curve.Path.Length == 0 ? _root.transform : _root.transform.Find(curve.Path);
            var component = t == null ? null : t.sceneObject.GetComponent(curve.Type);
            if (component == null)
            {
                Log.Warning(_owner + " on '" + _root.name + "': no " + curve.Type.Name + " at '" + curve.Path + "' for " + curve.Property + "; that curve is skipped.");
            }
            else if (CurveTarget.TryParse(curve.Type, curve.Property, out var parsed, out _))
            {
                var memberKey = (component, parsed.Target.Member);
                if (!_members.TryGetValue(memberKey, out var member))
                {
                    member = new Member(component, parsed.Target);
                    _members[memberKey] = member;
                }
                channel = member.Channels.Find(c => c.Index == parsed.Channel);
                if (channel == null)
                {
                    Span<float> values = stackalloc float[4];
                    parsed.Target.Read(component, values);
                    channel = new Channel(member, parsed.Channel, values[parsed.Channel]);
                    member.Channels.Add(channel);
                    _all.Add(channel);
                }
            }
            _channels[key] = channel;
            return channel;
        }
    }
}
