namespace Ringfall.Engine;

/// <summary>Drives a model procedurally from an animator's parameters (the game's stand-in for keyframed clips).</summary>
public interface IAnimationDriver
{
    /// <summary>Advances the pose by dt seconds of game time.</summary>
    void Evaluate(Animator animator, float dt);
}

/// <summary>Bool parameters, a driver that poses the model from them, and named animation events.</summary>
public sealed class Animator : Component
{
    // Sized for the few parameters a model has, so the first press of a scene does not grow it.
    private readonly Dictionary<int, bool> _bools = new(4);

    public IAnimationDriver? Driver { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>Raised by the driver at marked moments of an animation (for example a touch-down).</summary>
    public event Action<string>? AnimationEvent;

    internal override void OnAttached() => Host.Effects.Register(this);
    internal override void OnRemoved() => Host.Effects.MarkDirty();

    public static int StringToHash(string name)
    {
        // Stable across runs (string.GetHashCode is randomised per process).
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            return h;
        }
    }

    public void SetBool(int id, bool value) => _bools[id] = value;
    public void SetBool(string name, bool value) => _bools[StringToHash(name)] = value;
    public bool GetBool(int id) => _bools.TryGetValue(id, out bool v) && v;
    public bool GetBool(string name) => GetBool(StringToHash(name));

    public void RaiseEvent(string name) => AnimationEvent?.Invoke(name);

    internal void Advance(float dt)
    {
        if (!Enabled || Driver is null || !GameObject.ActiveInHierarchy) return;
        Driver.Evaluate(this, dt);
    }
}
