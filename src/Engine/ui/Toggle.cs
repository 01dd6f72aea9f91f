using System;

namespace Engine
{
    /// <summary>An on/off UI switch. Setting <see cref="isOn"/> to a new value raises <see cref="valueChanged"/>.</summary>
    public class Toggle : Component
    {
        [Copied] private bool _isOn;
        public Rect screenRect;

        public event Action<bool>? valueChanged;

        public bool isOn
        {
            get => _isOn;
            set
            {
                if (_isOn == value) return;
                _isOn = value;
                RaiseValueChanged();
            }
        }

        /// <summary>Sets the flag without raising the event.</summary>
        public void SetWithoutNotify(bool value) => _isOn = value;

        /// <summary>Raises <see cref="valueChanged"/> with the current flag, whether or not it changed; a handler's failure reaches the caller.</summary>
        public void RaiseValueChanged() => valueChanged?.Invoke(_isOn);
    }
}
