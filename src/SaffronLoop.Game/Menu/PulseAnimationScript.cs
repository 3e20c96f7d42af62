using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// Makes an element throb for about the asked time, always a whole number of half-waves so it ends at the
/// size it started from. Runs on real time; disables itself when done.
/// </summary>
public sealed class PulseAnimationScript : Behaviour
{
    /// <summary>Angular speed of the pulse, radians per second.</summary>
    public float Speed = 8f;

    /// <summary>Relative amplitude of the pulse.</summary>
    public float Scale = 0.05f;

    private Vector3 _originalScale;
    private bool _hasOriginal;
    private float _time;
    private float _timeout;

    /// <summary>Seconds the current pulse lasts.</summary>
    internal float Timeout => _timeout;

    /// <summary>Starts a pulse of about <paramref name="time"/> seconds; 0 or less stops a running one.</summary>
    public void Pulse(float time)
    {
        _time = 0f;
        if (!(time > 0f) || !(Speed > 0f))
        {
            _timeout = 0f;
        }
        else
        {
            double k = Math.Max(1.0, Math.Round(Speed * (double)time / Math.PI, MidpointRounding.ToEven));
            _timeout = (float)(k * Math.PI / Speed);
        }
        Enabled = true;
    }

    protected override void Start() => Remember();

    protected override void Update()
    {
        Remember();
        _time += Time.UnscaledDeltaTime;
        if (_time >= _timeout)
        {
            Transform.LocalScale = _originalScale;
            Enabled = false;
            return;
        }
        float f = 1f + Scale * MathF.Sin(_time * Speed);
        Transform.LocalScale = new Vector3(_originalScale.X * f, _originalScale.Y * f, _originalScale.Z);
    }

    private void Remember()
    {
        if (_hasOriginal)
            return;
        _originalScale = Transform.LocalScale;
        _hasOriginal = true;
    }
}
