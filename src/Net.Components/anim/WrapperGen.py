#!/usr/bin/env python3
"""Writes NetworkAnimator.Members.cs and NetworkAnimation.Members.cs beside this file.

Each wrapped member takes numbers from one counter in declaration order: a property one (its invoke id and
its cache slot), a method with n parameters n + 1 (the id, then one slot per parameter), a method without
parameters one. Run: python3 WrapperGen.py
"""
import os

ANIMATOR = ("NetworkAnimator", "Animator", [
    ("prop", "applyRootMotion", "bool"),
    ("prop", "updateMode", "AnimatorUpdateMode"),
    ("prop", "speed", "float"),
    ("prop", "cullingMode", "AnimatorCulling"),
    ("method", "SetFloat", [("string", "name"), ("float", "value")]),
    ("method", "SetFloat", [("string", "name"), ("float", "value"), ("float", "dampTime"), ("float", "deltaTime")]),
    ("method", "SetFloat", [("int", "id"), ("float", "value")]),
    ("method", "SetFloat", [("int", "id"), ("float", "value"), ("float", "dampTime"), ("float", "deltaTime")]),
    ("method", "SetBool", [("string", "name"), ("bool", "value")]),
    ("method", "SetBool", [("int", "id"), ("bool", "value")]),
    ("method", "SetInteger", [("string", "name"), ("int", "value")]),
    ("method", "SetInteger", [("int", "id"), ("int", "value")]),
    ("trigger", "SetTrigger", [("string", "name")]),
    ("trigger", "SetTrigger", [("int", "id")]),
    ("trigger", "ResetTrigger", [("string", "name")]),
    ("trigger", "ResetTrigger", [("int", "id")]),
    ("method", "SetIKPosition", [("IKGoal", "goal"), ("Vector3", "goalPosition")]),
    ("method", "SetIKRotation", [("IKGoal", "goal"), ("Quaternion", "goalRotation")]),
    ("method", "SetIKPositionWeight", [("IKGoal", "goal"), ("float", "value")]),
    ("method", "SetIKRotationWeight", [("IKGoal", "goal"), ("float", "value")]),
    ("method", "SetIKHintPosition", [("IKHint", "hint"), ("Vector3", "hintPosition")]),
    ("method", "SetIKHintPositionWeight", [("IKHint", "hint"), ("float", "value")]),
    ("method", "SetLookAtPosition", [("Vector3", "lookAtPosition")]),
    ("method", "SetLookAtWeight", [("float", "weight")]),
    ("method", "SetLookAtWeight", [("float", "weight"), ("float", "bodyWeight")]),
    ("method", "SetLookAtWeight", [("float", "weight"), ("float", "bodyWeight"), ("float", "headWeight")]),
    ("method", "SetLookAtWeight", [("float", "weight"), ("float", "bodyWeight"), ("float", "headWeight"), ("float", "eyesWeight")]),
    ("method", "SetLookAtWeight", [("float", "weight"), ("float", "bodyWeight"), ("float", "headWeight"), ("float", "eyesWeight"), ("float", "clampWeight")]),
    ("method", "SetBoneLocalRotation", [("HumanBone", "humanBoneId"), ("Quaternion", "rotation")]),
    ("method", "InterruptMatchTarget", []),
    ("method", "CrossFadeInFixedTime", [("string", "stateName"), ("float", "fixedTransitionDuration")]),
    ("method", "CrossFadeInFixedTime", [("string", "stateName"), ("float", "fixedTransitionDuration"), ("int", "layer")]),
    ("method", "CrossFadeInFixedTime", [("string", "stateName"), ("float", "fixedTransitionDuration"), ("int", "layer"), ("float", "fixedTimeOffset")]),
    ("method", "CrossFadeInFixedTime", [("string", "stateName"), ("float", "fixedTransitionDuration"), ("int", "layer"), ("float", "fixedTimeOffset"), ("float", "normalizedTransitionTime")]),
    ("method", "CrossFadeInFixedTime", [("int", "stateHashName"), ("float", "fixedTransitionDuration"), ("int", "layer"), ("float", "fixedTimeOffset")]),
    ("method", "CrossFadeInFixedTime", [("int", "stateHashName"), ("float", "fixedTransitionDuration"), ("int", "layer")]),
    ("method", "CrossFadeInFixedTime", [("int", "stateHashName"), ("float", "fixedTransitionDuration")]),
    ("method", "CrossFade", [("string", "stateName"), ("float", "normalizedTransitionDuration"), ("int", "layer"), ("float", "normalizedTimeOffset")]),
    ("method", "CrossFade", [("string", "stateName"), ("float", "normalizedTransitionDuration"), ("int", "layer")]),
    ("method", "CrossFade", [("string", "stateName"), ("float", "normalizedTransitionDuration")]),
    ("method", "CrossFade", [("string", "stateName"), ("float", "normalizedTransitionDuration"), ("int", "layer"), ("float", "normalizedTimeOffset"), ("float", "normalizedTransitionTime")]),
    ("method", "CrossFade", [("int", "stateHashName"), ("float", "normalizedTransitionDuration"), ("int", "layer"), ("float", "normalizedTimeOffset")]),
    ("method", "CrossFade", [("int", "stateHashName"), ("float", "normalizedTransitionDuration"), ("int", "layer")]),
    ("method", "CrossFade", [("int", "stateHashName"), ("float", "normalizedTransitionDuration")]),
    ("method", "PlayInFixedTime", [("string", "stateName"), ("int", "layer")]),
    ("method", "PlayInFixedTime", [("string", "stateName")]),
    ("method", "PlayInFixedTime", [("string", "stateName"), ("int", "layer"), ("float", "fixedTime")]),
    ("method", "PlayInFixedTime", [("int", "stateNameHash"), ("int", "layer")]),
    ("method", "PlayInFixedTime", [("int", "stateNameHash")]),
    ("method", "Play", [("string", "stateName"), ("int", "layer")]),
    ("method", "Play", [("string", "stateName")]),
    ("method", "Play", [("string", "stateName"), ("int", "layer"), ("float", "normalizedTime")]),
    ("method", "Play", [("int", "stateNameHash"), ("int", "layer")]),
    ("method", "Play", [("int", "stateNameHash")]),
    ("method", "Rebind", []),
], [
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
])

ANIMATION = ("NetworkAnimation", "Animation", [
    ("prop", "clip", "AnimationClip?"),
    ("prop", "playAutomatically", "bool"),
    ("prop", "wrapMode", "WrapMode"),
    ("prop", "animatePhysics", "bool"),
    ("prop", "cullingType", "AnimationCulling"),
    ("method", "Stop", [("string", "name")]),
    ("method", "Rewind", [("string", "name")]),
    ("method", "Play", []),
    ("method", "Play", [("PlayMode", "mode")]),
    ("method", "Play", [("string", "animation")]),
    ("method", "CrossFade", [("string", "animation")]),
    ("method", "CrossFade", [("string", "animation"), ("float", "fadeLength")]),
    ("method", "Blend", [("string", "animation")]),
    ("method", "Blend", [("string", "animation"), ("float", "targetWeight")]),
    ("method", "CrossFadeQueued", [("string", "animation")]),
    ("method", "CrossFadeQueued", [("string", "animation"), ("float", "fadeLength")]),
    ("method", "CrossFadeQueued", [("string", "animation"), ("float", "fadeLength"), ("QueueMode", "queue")]),
    ("method", "PlayQueued", [("string", "animation")]),
    ("method", "PlayQueued", [("string", "animation"), ("QueueMode", "queue")]),
    ("method", "RemoveClip", [("string", "clipName")]),
], [
    "public IEnumerator<AnimationState> GetEnumerator() => self!.GetEnumerator();",
    "public AnimationClip? GetClip(string name) => self!.GetClip(name);",
])


def bare(t):
    return t.rstrip("?")


def generate(table):
    cls, engine, members, readers = table
    n = 1
    top = 0
    entries, api = [], []
    for m in members:
        kind, name = m[0], m[1]
        if kind == "prop":
            t = m[2]
            entries.append(f'            WrappedMember<{engine}>.Property({n}, "{name}", typeof({bare(t)}), s => s.{name}, (s, v) => s.{name} = ({t})v{"" if t.endswith("?") else "!"}),')
            api.append(f"        public {t} {name}\n        {{\n            get => self!.{name};\n            set => SetProperty({n}, value);\n        }}")
            top = n
            n += 1
            continue
        params = m[2]
        types = ", ".join(f"typeof({t})" for t, _ in params)
        call = ", ".join(f"({t})a[{i}]!" for i, (t, _) in enumerate(params))
        entries.append(f'            WrappedMember<{engine}>.Method({n}, "{name}", new[] {{ {types} }}, (s, a) => s.{name}({call})),' if params
                       else f'            WrappedMember<{engine}>.Method({n}, "{name}", Type.EmptyTypes, (s, a) => s.{name}()),')
        sig = ", ".join(f"{t} {p}" for t, p in params)
        args = ", ".join(p for _, p in params)
        if not params:
            api.append(f"        public void {name}(bool always = false) => CallWithout({n}, always);")
        elif kind == "trigger":
            # A trigger is an event, not a state: repeating one is never a duplicate.
            api.append(f"        public void {name}({sig}, bool always = false) => Call({n}, true, {args});")
        else:
            api.append(f"        public void {name}({sig}, bool always = false) => Call({n}, always, {args});")
        if params:
            top = max(top, n + len(params))
        n += 1 + len(params)
    body = "\n\n".join(api)
    reader_lines = "\n".join("        " + r for r in readers)
    return f"""// Generated by WrapperGen.py beside this file; edit the generator, not this output.
using System;
using System.Collections.Generic;
using Engine;

namespace BuildComponent
{{
    public partial class {cls}
    {{
        /// <summary>Entries up to the highest cache slot; slot 0 is never used.</summary>
        public const int CacheSize = {top + 1};

        static readonly WrappedMember<{engine}>[] Table =
        {{
{chr(10).join(entries)}
        }};

        protected override WrappedMember<{engine}>[] Members => Table;

        internal static IReadOnlyList<WrappedMember<{engine}>> AllMembers => Table;

        protected override int FieldCount => CacheSize;

{body}

{reader_lines}
    }}
}}
"""


here = os.path.dirname(os.path.abspath(__file__))
for table in (ANIMATOR, ANIMATION):
    with open(os.path.join(here, table[0] + ".Members.cs"), "w", encoding="utf-8", newline="\n") as f:
        f.write(generate(table))
