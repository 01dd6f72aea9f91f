/*
 * Tests the helpers that set a whole group of toggles or images at once, on arrays and on lists.
 * Each test starts a SceneHost and puts its components on one object, and the toggle test records
 * change events to check their order and number.
 */
using System.Collections.Generic;
using Net;
using Xunit;

namespace Net.Tests.Buffers.Extensions
{
    using Image = global::Engine.Image;
    using SceneObject = global::Engine.SceneObject;
    using Sprite = global::Engine.Sprite;
    using Toggle = global::Engine.Toggle;

    [Collection(EngineSceneCollection.Name)]
    public class UiExtendTests
    {
        [Theory]
        [InlineData(1, new[] { false, true, false })]
        [InlineData(-1, new[] { false, false, false })]
        [InlineData(5, new[] { false, false, false })]
        public void SetIsOn_RaisesEveryToggleOnce(int index, bool[] expected)
        {
            using var host = new SceneHost();
            var o = new SceneObject("ui");
            var toggles = new[] { o.AddComponent<Toggle>(), o.AddComponent<Toggle>(), o.AddComponent<Toggle>() };
            // The first toggle starts on without raising an event. Toggles that are off and stay
            // off must still report, so the helper cannot rely on a change of value to notify.
            toggles[0].SetWithoutNotify(true);
            var raised = new List<(int, bool)>();
            for (int i = 0; i < toggles.Length; i++)
            {
                // The lambda captures the variable, not its value, so each handler needs its own
                // copy of the index.
                int n = i;
                toggles[i].valueChanged += v => raised.Add((n, v));
            }
            toggles.SetIsOn(index);
            // An index of -1 or 5 matches no toggle, which leaves all three off.
            Assert.Equal(expected, new[] { toggles[0].isOn, toggles[1].isOn, toggles[2].isOn });
            Assert.Equal(new[] { (0, expected[0]), (1, expected[1]), (2, expected[2]) }, raised);

            raised.Clear();
            new List<Toggle>(toggles).SetIsOn(2);
            Assert.Equal(new[] { (0, false), (1, false), (2, true) }, raised);
        }

        [Fact]
        public void SetSprites_OnArraysAndLists()
        {
            using var host = new SceneHost();
            var o = new SceneObject("ui");
            var images = new[] { o.AddComponent<Image>(), o.AddComponent<Image>() };
            var sprite = new Sprite("icon");
            images.SetSprites(sprite);
            Assert.All(images, i => Assert.Same(sprite, i.sprite));
            new List<Image>(images).SetSprites(null);
            Assert.All(images, i => Assert.Null(i.sprite));
        }
    }
}
