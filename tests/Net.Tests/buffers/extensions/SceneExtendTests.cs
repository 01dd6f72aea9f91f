/*
 * Tests the scene helpers against a live headless engine: switching objects and scripts on and
 * off, destroying them, ordering children, and fixed-precision movement. A test that needs the
 * scene first starts a SceneHost and disposes it at the end. Only one host may run per process, so
 * the class sits in a collection that does not run in parallel. Destruction is deferred, so those
 * tests call host.Step before they look at the result.
 */
using System;
using System.Collections.Generic;
using Engine;
using Net;
using Xunit;

namespace Net.Tests.Buffers.Extensions
{
    using Quaternion = global::Engine.Quaternion;
    using Rect = global::Engine.Rect;
    using Vector2 = global::Engine.Vector2;
    using Vector3 = global::Engine.Vector3;

    /// <summary>
    /// An empty script component with its own enabled flag. The tests set it against the transform,
    /// a plain component which the helpers pass over.
    /// </summary>
    public class Script : global::Engine.Component
    {
    }

    [Collection(EngineSceneCollection.Name)]
    public class SceneExtendTests
    {
        private static SceneObject[] Objects(int n)
        {
            var a = new SceneObject[n];
            for (int i = 0; i < n; i++) a[i] = new SceneObject("o" + i);
            return a;
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void SetActiveAll_SingleIndexGetsTheValue(bool active)
        {
            using var host = new SceneHost();
            SceneObject[] objs = Objects(3);
            // The object at index 1 gets the value and the others get its opposite.
            objs.SetActiveAll(active, 1);
            Assert.Equal(new[] { !active, active, !active }, new[] { objs[0].activeSelf, objs[1].activeSelf, objs[2].activeSelf });
            // The two-number form takes a range with an exclusive end: objects 0 and 1 get the
            // value, object 2 the opposite.
            new List<SceneObject>(objs).SetActiveAll(active, 0, 2);
            Assert.Equal(new[] { active, active, !active }, new[] { objs[0].activeSelf, objs[1].activeSelf, objs[2].activeSelf });
        }

        [Fact]
        public void SetActives_ScriptsAndObjectsButNotPlainComponents()
        {
            using var host = new SceneHost();
            SceneObject a = new SceneObject("a"), b = new SceneObject("b"), c = new SceneObject("c");
            Script s = b.AddComponent<Script>();
            // A script entry stands for the object that owns it, so b is switched off. The
            // transform leaves c alone, and the null entry is skipped.
            var mixed = new object?[] { a, s, c.transform, null };
            mixed.SetActives(false);
            Assert.False(a.activeSelf);
            Assert.False(b.activeSelf);
            Assert.True(c.activeSelf);

            var list = new List<SceneObject> { a, b, c };
            list.SetActives(true, 1, 3);
            Assert.False(a.activeSelf);
            Assert.True(b.activeSelf);
            Assert.Throws<ArgumentOutOfRangeException>(() => list.SetActives(true, 0, 4));
            // The end of 4 exceeds the three entries, yet the entries before the failure were
            // already set, so a is active although the call threw.
            Assert.True(a.activeSelf);
        }

        [Fact]
        public void SetEnableds_OnlyScriptComponents()
        {
            using var host = new SceneHost();
            var o = new SceneObject("o");
            // All three scripts sit on one object, which shows that the flag is set per component
            // and not per object.
            Script[] scripts = { o.AddComponent<Script>(), o.AddComponent<Script>(), o.AddComponent<Script>() };
            scripts.SetEnableds(false);
            Assert.All(scripts, s => Assert.False(s.enabled));
            scripts.SetEnabledsAll(true, 2);
            Assert.Equal(new[] { false, false, true }, new[] { scripts[0].enabled, scripts[1].enabled, scripts[2].enabled });
            new List<Script>(scripts).SetEnabledsAll(false, 0, 2);
            Assert.Equal(new[] { false, false, true }, new[] { scripts[0].enabled, scripts[1].enabled, scripts[2].enabled });
            // A transform in the list is skipped without an error, and the script after it is
            // still enabled.
            new List<object> { o.transform, scripts[0] }.SetEnableds(true);
            Assert.True(scripts[0].enabled);
            new List<Script>(scripts).SetEnabledsAll(false, 1);
            Assert.Equal(new[] { true, false, true }, new[] { scripts[0].enabled, scripts[1].enabled, scripts[2].enabled });
        }

        [Fact]
        public void ClearObjects_ListOfComponentsDestroysObjects_ArrayDestroysComponents()
        {
            using var host = new SceneHost();
            SceneObject a = new SceneObject("a"), b = new SceneObject("b");
            var list = new List<Script> { a.AddComponent<Script>(), b.AddComponent<Script>() };
            list.ClearObjects();
            Assert.Empty(list);
            // The destroys take effect when the frame runs. The variables still hold their
            // references afterwards, so the comparison with null is the engine's own operator,
            // which treats a destroyed object as null.
            host.Step();
            Assert.True(a == null);
            Assert.True(b == null);

            var c = new SceneObject("c");
            Script[] arr = { c.AddComponent<Script>() };
            arr.ClearObjects();
            host.Step();
            // An array cannot shrink, so its slot stays, now holding a destroyed component. Unlike
            // the list form, the owning object c survives.
            Assert.Single(arr);
            Assert.True(arr[0] == null);
            Assert.False(c == null);
            Assert.Null(c.GetComponent<Script>());

            var d = new SceneObject("d");
            var e = new SceneObject("e");
            EngineObject.DestroyNow(e);
            // The list mixes a live object, one already destroyed and a null. Clearing has to get
            // past the last two and still destroy d.
            var objs = new List<SceneObject> { d, e, null! };
            objs.ClearObjects();
            host.Step();
            Assert.Empty(objs);
            Assert.True(d == null);

            var f = new SceneObject("f");
            var dict = new Dictionary<int, SceneObject> { [1] = f };
            dict.ClearObjects();
            host.Step();
            Assert.Empty(dict);
            Assert.True(f == null);
        }

        [Fact]
        public void ChildrenLayersAndSiblings()
        {
            using var host = new SceneHost();
            var parent = new SceneObject("p");
            SceneObject[] kids = Objects(3);
            foreach (SceneObject k in kids) k.transform.SetParent(parent.transform);
            var grandchild = new SceneObject("g");
            grandchild.transform.SetParent(kids[0].transform);

            parent.SetLayer(5);
            Assert.Equal(0, parent.layer);
            Assert.All(kids, k => Assert.Equal(5, k.layer));
            // Only direct children change: the parent keeps layer 0, and so does the grandchild
            // below kids[0].
            Assert.Equal(0, grandchild.layer);

            var order = new List<Script> { kids[2].AddComponent<Script>(), kids[0].AddComponent<Script>(), kids[1].AddComponent<Script>() };
            // Sibling order follows list order, so the children end up as 2, 0, 1.
            order.SortTransforms();
            Assert.Same(kids[2].transform, parent.transform.GetChild(0));
            Assert.Same(kids[0].transform, parent.transform.GetChild(1));
            Assert.Same(kids[1].transform, parent.transform.GetChild(2));

            parent.ClearChildObjects();
            host.Step();
            Assert.Equal(0, parent.transform.childCount);
            Assert.All(kids, k => Assert.True(k == null));
            Assert.False(parent == null);
        }

        [Fact]
        public void VectorAndRectHelpers()
        {
            Vector3 m = new Vector3(1f, 2f, 3f).Multiply(new Vector3(2f, 3f, -1f));
            Assert.Equal(new Vector3(2f, 6f, -3f), m);
            // The rect spans 10 to 14 and 20 to 28, so its centre is (12, 24) and its half size is
            // (2, 4).
            var r = new Rect(10f, 20f, 4f, 8f);
            Vector2 centre = r.PointToAxis(r.center);
            Assert.Equal(0f, centre.x, 5);
            Assert.Equal(0f, centre.y, 5);
            // Unclamped, the origin would map to (0 - 12) / 2 = -6 and (0 - 24) / 4 = -6. The
            // expected -1 shows that the result is limited to the edge.
            Vector2 below = r.PointToAxis(new Vector2(0f, 0f));
            Assert.Equal(-1f, below.x);
            Assert.Equal(-1f, below.y);
            Vector2 corner = r.PointToAxis(new Vector2(14f, 28f));
            Assert.Equal(1f, corner.x);
            Assert.Equal(1f, corner.y);
        }

        [Fact]
        public void FixedPrecisionMovesAndTurns()
        {
            using var host = new SceneHost();
            Transform t = new SceneObject("fp").transform;
            // After a quarter turn about y, the local z axis points along world x, so the forward
            // move must appear in x, cut to two decimals.
            t.Rotate(0f, 90f, 0f);
            t.FPTranslate(0f, 0f, 1.23456f);
            Assert.Equal(1.23f, t.position.x, 5);
            Assert.Equal(0f, t.position.z, 5);
            t.FPTranslate(new Vector3(0f, 0.019f, 0f));
            // 0.019 becomes 0.01 and not 0.02, so the step is cut and not rounded.
            Assert.Equal(0.01f, t.position.y, 5);

            Transform u = new SceneObject("rot").transform;
            u.FPRotate(0f, 33.3f, 0f);
            // The quantised quaternion (0, 0.28, 0, 0.95) is re-normalised by the engine's transform.
            Quaternion q = u.rotation;
            // Half of 33.3 degrees has a sine of about 0.2865 and a cosine of about 0.9581, which
            // cut to 0.28 and 0.95. Normalising gives about 0.2827 and 0.9592.
            Quaternion grid = Quaternion.Normalize(new Quaternion(0f, 0.28f, 0f, 0.95f));
            Assert.Equal(grid.y, q.y, 4);
            Assert.Equal(grid.w, q.w, 4);
        }
    }
}
