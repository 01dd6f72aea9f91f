/*
 * Checks when a Toggle raises its event, and that settings made on a template's UI components
 * reach an instantiated copy.
 */
using System.Collections.Generic;
using Xunit;

namespace Engine.Tests.UI
{
    public class UiTests
    {
        [Fact]
        public void Toggle_raises_on_change_and_on_request_and_ui_settings_survive_instantiate()
        {
            using var t = new TestHost();
            var toggle = new SceneObject("t").AddComponent<Toggle>();
            var seen = new List<bool>();
            toggle.valueChanged += seen.Add;
            toggle.isOn = true;
            // Assigning the same value raises nothing, and the silent change to false is heard
            // only through the explicit request, so the list ends as true, false.
            toggle.isOn = true;
            toggle.SetWithoutNotify(false);
            toggle.RaiseValueChanged();
            Assert.Equal(new[] { true, false }, seen);

            var panel = SceneObject.CreateTemplate("panel");
            var label = panel.AddComponent<Label>();
            label.text = "正在下载3/12";
            label.fontSize = 20;
            var bar = panel.AddComponent<ScrollBar>();
            // 3 / 12f is exactly 0.25 in binary, so the copy can be compared without a tolerance.
            bar.size = 3 / 12f;
            // The copy must report 1 for this 2.
            bar.value = 2f;
            var image = panel.AddComponent<Image>();
            image.sprite = new Sprite("logo");
            var copyToggle = panel.AddComponent<Toggle>();
            copyToggle.SetWithoutNotify(true);

            var copy = EngineObject.Instantiate(panel);
            Assert.Equal("正在下载3/12", copy.GetComponent<Label>()!.text);
            Assert.Equal(20, copy.GetComponent<Label>()!.fontSize);
            Assert.Equal(0.25f, copy.GetComponent<ScrollBar>()!.size);
            Assert.Equal(1f, copy.GetComponent<ScrollBar>()!.value);
            // The copy refers to the same sprite object, not a duplicate.
            Assert.Same(image.sprite, copy.GetComponent<Image>()!.sprite);
            Assert.True(copy.GetComponent<Toggle>()!.isOn);
        }
    }
}
