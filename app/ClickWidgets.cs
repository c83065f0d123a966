using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.App
{
    /// <summary>
    /// Put on buttons: a press plays the dialog service's click and marks the pointer as held on a button
    /// until it is released. The table's shooting asks <see cref="PointerHeld"/> beside its own switch, so a
    /// button press never fires the gun and a release never switches shooting on by itself.
    /// </summary>
    public sealed class UIButtonClick : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        private static int s_held;
        private bool _held;

        /// <summary>True while the pointer is held on any button that carries this widget.</summary>
        public static bool PointerHeld => s_held > 0;

        void IPointerDownHandler.OnPointerDown(PointerEvent e)
        {
            if (!_held)
            {
                _held = true;
                s_held++;
            }
            UIController.instance?.BtnClick();
        }

        void IPointerUpHandler.OnPointerUp(PointerEvent e) => Release();

        // A button hidden or destroyed under the finger gets no release: let go of it here.
        protected override void OnDisable() => Release();

        private void Release()
        {
            if (!_held) return;
            _held = false;
            s_held = Math.Max(0, s_held - 1);
        }

        protected override void OnCloned(Behaviour original) => _held = false;
    }
}

namespace FishTable.App.CustomUI
{
    /// <summary>
    /// A button that also reports whether it is held: <see cref="onPressed"/> hears true on a press and when the
    /// held pointer comes back over it, false when the held pointer leaves it or is released. Put it on a node
    /// before the engine's <see cref="Button"/>, which then does the highlight, press and click.
    /// </summary>
    public sealed class UIButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public Action<bool>? onPressed;
        public bool pointerDown;

        void IPointerDownHandler.OnPointerDown(PointerEvent e)
        {
            onPressed?.Invoke(true);
            pointerDown = true;
        }

        void IPointerEnterHandler.OnPointerEnter(PointerEvent e)
        {
            if (pointerDown) onPressed?.Invoke(true);
        }

        void IPointerExitHandler.OnPointerExit(PointerEvent e)
        {
            if (pointerDown) onPressed?.Invoke(false);
        }

        void IPointerUpHandler.OnPointerUp(PointerEvent e)
        {
            onPressed?.Invoke(false);
            pointerDown = false;
        }

        protected override void OnCloned(Behaviour original) => pointerDown = false;
    }
}
