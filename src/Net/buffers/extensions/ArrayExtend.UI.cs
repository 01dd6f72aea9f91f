/*
 * Sets one sprite on many images, or turns on one toggle of a group, by looping over a list or
 * array from front to back.
 */
using System.Collections.Generic;
using EngineImage = Engine.Image;
using EngineSprite = Engine.Sprite;
using EngineToggle = Engine.Toggle;

namespace Net
{
    public static partial class ArrayExtend
    {
        public static void SetSprites(this EngineImage[] self, EngineSprite? sprite)
        {
            for (int i = 0; i < self.Length; i++) self[i].sprite = sprite;
        }

        public static void SetSprites(this List<EngineImage> self, EngineSprite? sprite)
        {
            for (int i = 0; i < self.Count; i++) self[i].sprite = sprite;
        }

        /// <summary>Switches on only the toggle at <paramref name="isOnIndex"/>; every toggle raises its event once, changed or not.</summary>
        public static void SetIsOn(this List<EngineToggle> self, int isOnIndex)
        {
            for (int i = 0; i < self.Count; i++) SetIsOn(self[i], i == isOnIndex);
        }

        /// <summary>
        /// An index outside the array, such as -1, switches every toggle off.
        /// </summary>
        public static void SetIsOn(this EngineToggle[] self, int isOnIndex)
        {
            for (int i = 0; i < self.Length; i++) SetIsOn(self[i], i == isOnIndex);
        }

        private static void SetIsOn(EngineToggle toggle, bool on)
        {
            // The state is set before the event goes out, so listeners read the new value. Toggles
            // later in the collection still hold their old state at that moment.
            toggle.SetWithoutNotify(on);
            toggle.RaiseValueChanged();
        }
    }
}
