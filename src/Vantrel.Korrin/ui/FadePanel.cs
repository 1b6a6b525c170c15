using Vantrel.Core;
using Vantrel.Engine;
using Vantrel.Engine.UI;

namespace Vantrel.Korrin;

/// <summary>The full-screen panel of restarts and scene cuts, fading on its own object.</summary>
public sealed class FadePanel : Component
{
    private const float FadeTime = 0.25f;

    public Image? image;

    private RoutineHandle _fade;
    private readonly FadeBody _body = new();

    /// <summary>Shows the panel and fades its alpha from 0 up to <paramref name="value"/>.</summary>
    public void FadeIn(float value)
    {
        if (image is null)
        {
            return;
        }

        _fade.Stop();
        image.GameObject.SetActive(true);
        _fade = StartRoutine(_body.Begin(image, fadeIn: true, value, FadeTime));
    }

    /// <summary>Fades the panel out and hides it; a hidden panel stays as it is.</summary>
    public void FadeOut()
    {
        if (image is null || !image.GameObject.ActiveSelf)
        {
            return;
        }

        // The fade-out takes over from a fade-in still running, from the alpha it has reached.
        _fade.Stop();
        _fade = StartRoutine(_body.Begin(image, fadeIn: false, 0f, FadeTime));
    }

    /// <summary>
    /// The fades as one routine body the panel keeps, so that a scene cut makes no garbage. A fade-in
    /// goes from 0 to its alpha by the frame's delta; a fade-out goes from the alpha it finds to 0 and
    /// hides the panel (its last alpha set stays slightly above 0).
    /// </summary>
    private sealed class FadeBody : IEnumerator<object?>
    {
        private Image? _image;
        private bool _in;
        private float _target;
        private float _time;
        private float _from;
        private float _elapsed;
        private Color _color;
        private int _step;

        public object? Current => null;

        public FadeBody Begin(Image image, bool fadeIn, float target, float time)
        {
            _image = image;
            _in = fadeIn;
            _target = target;
            _time = time;
            _step = 0;
            return this;
        }

        private static float Delta => GameHost.World.Clock.DeltaTime;

        public bool MoveNext()
        {
            if (_image is not { } image)
            {
                return false;
            }

            return _in ? StepIn(image) : StepOut(image);
        }

        private bool StepIn(Image image)
        {
            if (_step == 0)
            {
                _color = image.Color;
                _elapsed = 0f;
                _step = 1;
            }

            if (_elapsed < _time)
            {
                image.Color = _color.WithAlpha(_target * (_elapsed / _time));
                _elapsed += Delta;
                return true;
            }

            image.Color = _color.WithAlpha(_target);
            _image = null;
            return false;
        }

        private bool StepOut(Image image)
        {
            if (_step == 0)
            {
                _from = image.Color.A;
                _elapsed = 0f;
                image.Color = image.Color.WithAlpha(_from);
                _step = 1;
                return true;
            }

            // A zero length ends on the next step; dividing a frozen frame's zero delta by it would never finish.
            _elapsed += _time > 0f ? Delta / _time : 1f;
            if (_elapsed >= 1f)
            {
                _image = null;
                image.GameObject.SetActive(false);
                return false;
            }

            image.Color = image.Color.WithAlpha(_from + ((0f - _from) * _elapsed));
            return true;
        }

        public void Reset() => _step = 0;

        public void Dispose()
        {
        }
    }
}
